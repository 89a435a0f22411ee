/*
 * Takes the hazards in one shared table through the editor, the level file and a played run.
 * HazardPieces holds the table with a check per hazard that tells whether it acted, and builds a
 * small level around one piece. HazardPieceFileTests places the whole table in the editor, saves
 * it, reads it back and builds it, relying on the table's order throughout. HazardPieceRunTests
 * saves one hazard per case into a temporary data folder, loads that file, plays it as an editor
 * level and polls the check frame by frame. A new row in the table is picked up by both.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.GameRun;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

/// <summary>The levels' hazards as editor pieces: each is placed, saved, read back, built and played.</summary>
public static class HazardPieces
{
    /// <summary>Each hazard piece, the component it builds with, and how to tell that it acted in a run.</summary>
    public static readonly (string Piece, Type Component, Func<Component, bool> Acted)[] All =
    {
        ("Pendulum", typeof(Pendulum), c => MathF.Abs(((Pendulum)c).Angle - ((Pendulum)c)._angle) > 1f),
        ("Wrecking Ball", typeof(Pendulum), c => MathF.Abs(((Pendulum)c).Angle - ((Pendulum)c)._angle) > 1f),
        ("Piston", typeof(Piston), c => ((Piston)c).Position.Length() > 0.1f),
        ("Poison Pool", typeof(Poison), c => ((Poison)c).doll is not null),
        ("Updraft", typeof(Wind), c => ((Wind)c).InsideCount > 0),
        ("Slow Motion", typeof(Slow), c => ((Slow)c).isSlow),
        ("Bow Turret", typeof(BowTurrel), c => ((BowTurrel)c).checkShot),
        ("Missile Turret", typeof(MissleTurret), c => ((BowTurrel)c).checkShot),
        ("Gun Turret", typeof(BulletTurret), c => ((BowTurrel)c).checkShot),
        ("Wave Turret", typeof(PowerWaveTurret), c => ((PowerWaveTurret)c).checkPar || ((PowerWaveTurret)c).time > 0f),
        ("Moving Saw", typeof(SawMoving), c => c.Transform.LocalPosition.Y > -2.5f),
        ("Arrow Trap", typeof(ArrowsLauncher), c => ((ArrowsLauncher)c).Arrows.Any(a => a.IsFlying || a.Transform.Parent != c.Transform)),
        ("Spinner", typeof(AngularVelocity), c => MathF.Abs(c.Transform.EulerAngles.Z) > 1f),
    };

    /// <summary>The components of the given kind in o and below.</summary>
    public static Component[] Find(SceneObject o, Type kind) => o.GetAllInChildren<Component>(true).Where(kind.IsInstanceOfType).ToArray();

    /// <summary>
    /// xUnit wants one argument array per case, so each name is wrapped in its own array.
    /// </summary>
    public static IEnumerable<object[]> Names => All.Select(h => new object[] { h.Piece });

    /// <summary>A level of one hazard where the doll comes through it: just ahead of the start zone.</summary>
    public static CustomLevel LevelOf(string piece)
    {
        // The start zone is at x = 0, y = 5 and the hazard at x = 4, y = 4, so a launched doll
        // soon meets it. Several checks in the table, such as those for the pool, the updraft and
        // the slow motion, depend on the doll getting there; moving either position can make them
        // fail.
        var level = new CustomLevel("Hazard " + piece) { StickmanZonePosition = new CustomVector3(0f, 5f, 0.1f) };
        level.LevelItemsInfo.Add(new LevelItemInfo("Block", new Vector3(20f, -1f, 0f), Vector3.Zero, new Vector3(80f, 1f, 1f), 0, true));
        level.LevelItemsInfo.Add(new LevelItemInfo(piece, new Vector3(4f, 4f, 0f), Vector3.Zero, Vector3.One, 5, true));
        return level;
    }
}

public sealed class HazardPieceFileTests : EditorTest
{
    [Fact]
    public void Every_hazard_is_placed_in_the_editor_held_still_saved_and_read_back_and_builds_with_its_component()
    {
        var editor = OpenEditor();
        foreach (var (piece, _, _) in HazardPieces.All) editor.AddLevelItem(piece);
        // Thirty frames give a piece that is not held still the time to move or to change the
        // clock before the asserts look.
        Frames(30);
        Assert.Equal(HazardPieces.All.Length, editor.LevelItems.Count);
        Assert.Equal(1f, Time.TimeScale); // the slow-motion clock holds still while editing
        // Colliders on objects with an Arrow are left out of this rule; the others must be off,
        // inactive children included.
        foreach (var item in editor.LevelItems)
            Assert.All(item.Content!.Object.GetAllInChildren<Collider>(true).Where(c => c.Object.Get<Arrow>() is null), c => Assert.False(c.Enabled));
        var piston = editor.LevelItems.Single(i => i.Name == "Piston").Content!.Object.GetInChildren<Piston>()!;
        Assert.Equal(Vector3.Zero, piston.Position);

        Assert.True(editor.OnSaveLevelClicked());
        // The level is read back from storage, so the names and their order below have been
        // through the file.
        var saved = Assert.Single(CustomLevelsManager.LoadLevels());
        Assert.Equal(HazardPieces.All.Select(h => h.Piece), saved.LevelItemsInfo.Select(i => i!.Name));
        var built = saved.Load(null);
        for (int n = 0; n < HazardPieces.All.Length; n++)
        {
            var (piece, component, _) = HazardPieces.All[n];
            // Children are matched to the table by index, which works because saving kept the
            // order. The content names count from one: index 0 is "1 Content".
            var content = built.Transform.Children[n];
            Assert.Equal((n + 1) + " " + "Content", content.Object.Name);
            Assert.True(HazardPieces.Find(content.Object, component).Length > 0, piece + " has no " + component.Name);
        }
        // Other warnings are let through; an error of any kind fails the test.
        Assert.DoesNotContain(LogLines.Messages(LogType.Warning), m => m.Contains("left out"));
        Assert.Empty(LogLines.Messages(LogType.Error));
    }

    [Fact]
    public void The_speed_sets_a_saws_spin_and_a_pendulums_and_pistons_pace_and_side_and_zero_holds_them()
    {
        var editor = OpenEditor();
        var saw = editor.LoadItem("Moving Saw")!;
        // The sign is turned round and the value scaled: 3 becomes -600, or -200 per unit of
        // speed.
        saw.SetCurrentSpeed(3);
        Assert.Equal(-600f, saw.Content!.Object.GetInChildren<Saw>()!.RotateSpeed);
        var pendulum = editor.LoadItem("Pendulum")!;
        // The component is fetched once and read after both speed changes, so SetCurrentSpeed has
        // to alter the living pendulum and not build a new one. The piston's block below is used
        // the same way.
        var swing = pendulum.Content!.Object.GetInChildren<Pendulum>()!;
        pendulum.SetCurrentSpeed(-4);
        Assert.Equal((-45f, 1.5f), (swing._angle, swing._time));
        pendulum.SetCurrentSpeed(0);
        Assert.Equal(0f, swing._angle);
        var piston = editor.LoadItem("Piston")!;
        var block = piston.Content!.Object.GetInChildren<Piston>()!;
        // The sign picks the side and the size sets the time: both piston cases fit 2 / |speed|,
        // so -8 gives 0.25 downward and 2 gives 1 upward.
        piston.SetCurrentSpeed(-8);
        Assert.Equal((new Vector3(0f, -3f, 0f), 0.25f), (block._movement, block._time));
        piston.SetCurrentSpeed(2);
        Assert.Equal((new Vector3(0f, 3f, 0f), 1f), (block._movement, block._time));
    }
}

/// <summary>A saved custom level of each hazard played as an editor run: the hazard acts and nothing fails.</summary>
public sealed class HazardPieceRunTests : GameRunTest, IDisposable
{
    /// <summary>
    /// A fresh folder per case keeps the list of saved levels down to the one the case writes,
    /// which Assert.Single relies on.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "wobblecrag-hazards-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor bodies, so this holds the setting from before
    /// Configure replaces it.
    /// </summary>
    readonly string? _previous = Platform.ConfiguredOverride;

    public HazardPieceRunTests()
    {
        Platform.Configure(_data);
        CustomLevelsManager.ResetForTests();
    }

    /// <summary>
    /// xUnit calls this after each case. The level, mode, time scale and data folder are static
    /// state that would otherwise reach the next test; the time scale matters after the slow-motion
    /// hazard.
    /// </summary>
    public void Dispose()
    {
        App.CustomLevel = null;
        GameData.mode = GameMode.Normal;
        Time.TimeScale = 1f;
        Platform.Configure(_previous);
        // A folder that is locked or was never created must not fail a test that has passed; a
        // missing directory is an IOException too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [MemberData(nameof(HazardPieces.Names), MemberType = typeof(HazardPieces))]
    public void A_saved_level_with_the_hazard_plays_and_the_hazard_acts(string piece)
    {
        var (_, component, acted) = HazardPieces.All.Single(h => h.Piece == piece);
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Assert.True(CustomLevelsManager.SaveLevel(HazardPieces.LevelOf(piece)));
        // The run plays the level read from the file, not the object that was saved. Level and
        // mode are set before the scene is requested, so that they are in place when it loads.
        App.CustomLevel = Assert.Single(CustomLevelsManager.LoadLevels());
        GameData.mode = GameMode.Editor;
        Runtime.RequestSceneLoad("Game");
        Frames(60);
        var game = Run.Live!;
        Assert.Equal("CustomHazard " + piece, game.Level!.Object.Name);
        var hazard = Assert.Single(HazardPieces.Find(game.Level.Object, component));
        // A fixed seed makes random choices repeat from one test run to the next.
        Rng.InitState(17);
        game.StartSimulation(0.5f);
        bool seen = false;
        for (int i = 0; i < 400; i++)
        {
            Frames(1);
            // The result is kept once true, because states such as being inside the updraft can
            // end again. The 400 frames of 0.02 s cover 8 seconds.
            seen |= acted(hazard);
        }
        Assert.True(seen, piece + " did not act");
        // Errors that start with "Language" are tolerated; the app was started with
        // LoadLocalization off.
        Assert.DoesNotContain(LogLines.Messages(LogType.Error), m => !m.StartsWith("Language"));
    }
}
