using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.UI.Screens;

// The online match: the player's doll against a computer-driven doll (the bot) on a random level. The bot starts
// 20 units to the left of the player, is launched at full power a moment after the player's doll starts moving, and
// each side keeps a running total. When both dolls have rested for 5 s the result table comes up. No network, no
// countdown, no record, no goal progress, no end-of-run statistics, no coins.
public partial class Game
{
    /// <summary>Seconds the dolls must rest before the match ends.</summary>
    public const float FakeEndWait = 5f;

    /// <summary>The bot's launch comes this many seconds (at least, at most) after the player's doll starts moving.</summary>
    public const float FakeLaunchMin = 1f, FakeLaunchMax = 2.5f;

    /// <summary>How far to the left of its level position the bot starts.</summary>
    public const float FakeOffset = 20f;

    const float ScorePanelAside = 2000f;

    /// <summary>
    /// A random level (a level already in the scene is kept) and the bot: a random doll on a random vehicle with a random
    /// pose, beside the player.
    /// </summary>
    public void LoadLevelRandom()
    {
        // a match started without the start-up scene has no name lists yet
        if (GameData.listNameLevel.Count == 0) FirstScene.GetNameLevel();
        if (GameData.listNameDoll.Count == 0) FirstScene.GetNameDoll();
        if (GameData.listNameVehicle.Count == 0) FirstScene.GetNameVehicle();

        var placed = Scene.FindFirst<Level>();
        if (placed is not null) Level = placed;
        else if (GameData.listNameLevel.Count > 0)
        {
            int i = Rng.Range(0, GameData.listNameLevel.Count);
            Log.Info("Count level " + i);
            if (LoadNamed("LevelsRenew/", GameData.listNameLevel[i]) is { } template)
                Level = Objects.Instantiate(template, Transform).Get<Level>();
        }
        Level?.SetPropPlaceholdersVisibility(false);

        if (GameData.listNameDoll.Count == 0)
        {
            Log.Error("The online match has no dolls to draw the opponent from");
            return;
        }
        string dollName = GameData.listNameDoll[Rng.Range(0, GameData.listNameDoll.Count)];
        Log.Info("Name Doll Fake " + dollName);
        if (LoadNamed("DollsRenew/", dollName) is not { } dollTemplate
            || Objects.Instantiate(dollTemplate, Transform).Get<Doll>() is not { } fake)
        {
            Log.Error("The opponent's doll could not be made: " + dollName);
            return;
        }
        fake.SetHead();
        fake.Object.Name = "DollFake";
        DollFake = fake;
        Subscriptions.Add(() =>
        {
            fake.MoveStart += DollOnMoveStartFake;
            fake.MoveEnd += DollOnMoveEnd;
            fake.OnActionTotalScore += OnChangeScoreGameDollFake;
        }, RemoveFakeMode);

        if (GameData.listNameVehicle.Count > 0)
        {
            string vehicleName = GameData.listNameVehicle[Rng.Range(0, GameData.listNameVehicle.Count)];
            Log.Info("Name Vehicle Fake " + vehicleName);
            if (LoadNamed("VehiclesRenew/", vehicleName) is { } vehicleTemplate)
            {
                VehicleFake = Objects.Instantiate(vehicleTemplate, Transform).Get<Vehicle>();
                VehicleFake?.SetDoll(fake);
            }
        }

        var poses = VehicleFake is not null && VehicleFake.Object.ActiveInHierarchy ? VehicleFake.Poses : _poseFake;
        if (poses.Length > 0) fake.SetPose(poses[Rng.Range(0, poses.Length)]);

        MoveBeside(fake.Transform);
        if (VehicleFake is not null) MoveBeside(VehicleFake.Transform);
    }

    static void MoveBeside(Transform t)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X - FakeOffset, p.Y, 0f);
    }

    /// <summary>The match's part of the start-up's second frame: the camera buttons, the names and the score boxes.</summary>
    void StartFakeMode()
    {
        Subscriptions.Listen(_changeCharacterButton?.OnClick, FollowPlayer);
        Subscriptions.Listen(_changeCharacterFakeButton?.OnClick, FollowBot);
        if (_nameP1 is not null) _nameP1.Value = string.IsNullOrEmpty(GameData.nameDoll) ? "No name" : GameData.nameDoll;
        if (_nameP2 is not null) _nameP2.Value = GameData.nameDollFake;
        if (_scoreP1 is not null) _scoreP1.Value = FormatScore(totalScoreDoll);
        if (_scoreP2 is not null) _scoreP2.Value = FormatScore(totalScoreDollFake);
        _scoreMainCharacter?.SetActive(true);
        _scoreNPCCharacter?.SetActive(true);
        _iconPlayer?.SetActive(true);
        // the run's score panel stays out of view: the match keeps its own totals
        if (ScorePanel is not null) ScorePanel.Transform.Position += new Vector3(ScorePanelAside, 0f, 0f);
        Log.Info("Fake Mode Online");
    }

    void FollowPlayer()
    {
        if (_cameraFollow is not null && Doll is not null)
        {
            _cameraFollow.Target = Doll.TransformToFollow;
            _cameraFollow.TargetBounds = Doll.AttachedBounds;
        }
    }

    void FollowBot()
    {
        if (_cameraFollow is not null && DollFake is not null)
        {
            _cameraFollow.Target = DollFake.TransformToFollow;
            _cameraFollow.TargetBounds = DollFake.AttachedBounds;
        }
    }

    /// <summary>The bot's launch: 1 to 2.5 s after the player's doll last started moving, at full power.</summary>
    public IEnumerator StartSimulateFakeDoll()
    {
        float d = Rng.Range(FakeLaunchMin, FakeLaunchMax);
        timeDelta = d;
        yield return Wait.Seconds(d);
        isStartSimulateFakeDoll = true;
        var fake = DollFake;
        if (fake is null) yield break;
        bool withVehicle = !App.IsNullOrDisabled(VehicleFake);
        // before the launch: the holder joints take their strength when the doll makes them
        if (withVehicle) fake.HoldersBreakForce += VehicleFake!.AddDollHoldersBreakForce;
        fake.StartSimulate(1f);
        if (withVehicle) VehicleFake!.StartSimulate(1f, _isManualMode);
    }

    /// <summary>
    /// The end check a doll starts when it comes to rest: after 5 s with both dolls still, the result table. A check
    /// that finds only one doll still does nothing; the other doll's own check comes later.
    /// </summary>
    public IEnumerator EndFakeMode()
    {
        if (IsEndFakeMode) yield break;
        yield return Wait.Seconds(FakeEndWait);
        if (IsEndFakeMode) yield break; // both dolls' checks can end in the same step
        // a match whose bot could not be made ends on the player's rest alone
        bool botStill = DollFake is null || DollFake.IsEndSimulation;
        if (Doll is null || !Doll.IsEndSimulation || !botStill) yield break;
        _coinsText?.Object.SetActive(true);
        _changeCharacterButton?.Object.SetActive(false);
        _changeCharacterFakeButton?.Object.SetActive(false);
        _pauseButton?.Object.SetActive(false);
        _iconPlayer?.SetActive(false);
        _scoreMainCharacter?.SetActive(false);
        _scoreNPCCharacter?.SetActive(false);
        _endScreenFake?.SetActive(true);
        IsEndFakeMode = true;
    }

    /// <summary>The player's doll scored in the match.</summary>
    public void OnChangeScoreGameDoll(float score)
    {
        totalScoreDoll += score;
        if (_scoreP1 is not null) _scoreP1.Value = FormatScore(totalScoreDoll);
    }

    /// <summary>The bot scored in the match.</summary>
    public void OnChangeScoreGameDollFake(float score)
    {
        totalScoreDollFake += score;
        if (_scoreP2 is not null) _scoreP2.Value = FormatScore(totalScoreDollFake);
    }

    /// <summary>A match total as the score boxes and the result table show it: the default text of a float (1250, 12.5).</summary>
    public static string FormatScore(float score) => score.ToString();

    /// <summary>The bot's doll started moving: nothing to do.</summary>
    public void DollOnMoveStartFake()
    {
    }

    /// <summary>Leaving the scene (the controller's subscriptions undo it): the bot's doll loses the controller's handlers.</summary>
    public void RemoveFakeMode()
    {
        if (DollFake is null) return;
        DollFake.MoveStart -= DollOnMoveStartFake;
        DollFake.MoveEnd -= DollOnMoveEnd;
        DollFake.OnActionTotalScore -= OnChangeScoreGameDollFake;
    }

    public float GetTotalScoreDoll() => TotalOf(Doll);
    public float GetDamageScoreDoll() => Doll?.damageScoreFake ?? 0f;
    public float GetAirTimeScoreDoll() => Doll?.airScoreFake ?? 0f;
    public float GetFlipScoreDoll() => Doll?.flipScoreFake ?? 0f;
    public float GetBoneBreakingDoll() => Doll?.bonebreakScoreFake ?? 0f;
    public float GetVehicleBreakingDoll() => Vehicle?.scoreVehiclePartBreak ?? 0f;

    public float GetTotalScoreDollFake() => TotalOf(DollFake);
    public float GetDamageScoreDollFake() => DollFake?.damageScoreFake ?? 0f;
    public float GetAirTimeScoreDollFake() => DollFake?.airScoreFake ?? 0f;
    public float GetFlipScoreDollFake() => DollFake?.flipScoreFake ?? 0f;
    public float GetBoneBreakingDollFake() => DollFake?.bonebreakScoreFake ?? 0f;
    public float GetVehicleBreakingDollFake() => VehicleFake?.scoreVehiclePartBreak ?? 0f;

    static float TotalOf(Doll? d) =>
        d is null ? 0f : d.damageScoreFake + d.airScoreFake + d.flipScoreFake + d.bonebreakScoreFake + d.vehiclebreakScoreFake;
}
