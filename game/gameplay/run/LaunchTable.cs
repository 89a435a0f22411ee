using System.Globalization;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services.Rewards;

/// <summary>One launch of the launch table: where, who, on what, how hard, and the random seed.</summary>
public sealed record LaunchSpec(string Level, string Doll, string Vehicle, float Power, bool Manual, bool Eject, int Seed);

/// <summary>What one launch of the launch table measured.</summary>
public sealed class LaunchRow
{
    public LaunchSpec Spec = null!;
    public float LaunchToRest;
    public float AirTime;
    public int Score, Coins, Bones, Tears, VehiclePartsBroken, VehiclePartsBrokenBeforeFirstHit;
    public float DollMinHeightPx = float.PositiveInfinity;
    public int DollFramesOutOfView, Frames;
    public bool ReachedEnd;

    /// <summary>With a vehicle: the doll let go (no EJECT) before the vehicle met anything but the ground.</summary>
    public bool DollLetGoBeforeFirstHit;

    /// <summary>Game seconds after the launch at which the doll let go before the first hit; -1 when it did not.</summary>
    public float LetGoAt = -1f;

    /// <summary>Manual mode: metres driven with the doll aboard while GAS was held 2 s; -1 when the doll fell off first.</summary>
    public float ManualGasMetres = -1f;

    /// <summary>Manual mode: the vehicle's speed 2 s after STOP was pressed.</summary>
    public float ManualStopSpeed = -1f;

    public string ToCsv()
    {
        var s = Spec;
        var c = CultureInfo.InvariantCulture;
        return string.Join(",",
            Quote(s.Level), Quote(s.Doll), Quote(s.Vehicle), s.Power.ToString("0.0##", c), s.Manual ? "1" : "0", s.Eject ? "1" : "0",
            s.Seed.ToString(c), LaunchToRest.ToString("0.00", c), AirTime.ToString("0.00", c), Score.ToString(c), Coins.ToString(c),
            Bones.ToString(c), Tears.ToString(c), VehiclePartsBroken.ToString(c), VehiclePartsBrokenBeforeFirstHit.ToString(c),
            (float.IsFinite(DollMinHeightPx) ? DollMinHeightPx : 0f).ToString("0.0", c), DollFramesOutOfView.ToString(c), Frames.ToString(c));
    }

    static string Quote(string v) => v.Contains(',') || v.Contains('"') ? "\"" + v.Replace("\"", "\"\"") + "\"" : v;
}

/// <summary>
/// The launch table: plays launches headless in the real "Game" scene, one fresh scene per launch, with fixed seeds, and
/// measures each one through the run's own camera as a 1280x720 window would show it. The tool tools/launch-table.sh and
/// the feel tests use it to keep the crash fun: quick runs, a doll that stays in view, vehicles that hold together until
/// they hit something, and coins that last.
/// </summary>
public static class LaunchTable
{
    public const string Header = "level,doll,vehicle,power,manual,eject,seed,launch_to_rest_s,air_s,score,coins,bones,tears," +
                                 "vehicle_parts_broken,vehicle_parts_broken_before_first_hit,doll_min_height_px,doll_frames_out_of_view,frames";

    /// <summary>The picture the table measures through.</summary>
    public const int ViewWidth = 1280, ViewHeight = 720;

    /// <summary>Real seconds of one frame (the headless host's fixed frame).</summary>
    public const float FrameDelta = 1f / 60f;

    /// <summary>Game seconds after the launch at which a row with EJECT presses it.</summary>
    public const float EjectAfter = 0.5f;

    /// <summary>Game seconds a launch may take before the row gives up (the bound is 15).</summary>
    public const float GiveUpAfter = 30f;

    public static readonly float[] DefaultPowers = { 0.3f, 0.6f, 1f };
    public static readonly int[] DefaultSeeds = { 1, 2, 3 };

    /// <summary>
    /// Every level, doll and vehicle (including None) of the catalogue, at every power, with and without EJECT, for each
    /// seed; and with every real vehicle a manual-mode launch (GAS 2 s, then STOP) per seed.
    /// </summary>
    public static List<LaunchSpec> DefaultSpecs(IReadOnlyList<string> levels, IReadOnlyList<string> dolls, IReadOnlyList<string> vehicles,
        IReadOnlyList<float>? powers = null, IReadOnlyList<int>? seeds = null)
    {
        powers ??= DefaultPowers;
        seeds ??= DefaultSeeds;
        var list = new List<LaunchSpec>();
        foreach (var level in levels)
            foreach (var doll in dolls)
                foreach (var vehicle in vehicles)
                    foreach (int seed in seeds)
                    {
                        foreach (float power in powers)
                        {
                            list.Add(new LaunchSpec(level, doll, vehicle, power, false, false, seed));
                            if (vehicle != "None") list.Add(new LaunchSpec(level, doll, vehicle, power, false, true, seed));
                        }
                        if (vehicle != "None") list.Add(new LaunchSpec(level, doll, vehicle, 1f, true, false, seed));
                    }
        return list;
    }

    /// <summary>The names of one catalogue kind as the game lists them.</summary>
    public static List<string> CatalogueNames(CatalogueKind kind)
    {
        var items = new ResourceCatalogueSource().Load(kind).Select(i => i.Name).ToList();
        if (kind == CatalogueKind.Vehicle && !items.Contains("None")) items.Insert(0, "None");
        return items;
    }

    /// <summary>
    /// Plays one launch in a fresh "Game" scene and measures it. The runtime must have the game's modules and the
    /// resource scenes installed and the app initialised.
    /// </summary>
    public static LaunchRow Play(Runtime runtime, LaunchSpec spec)
    {
        try { return PlaySeeded(runtime, spec); }
        finally { Game.PinnedSeed = null; } // the runs after it are a player's again
    }

    static LaunchRow PlaySeeded(Runtime runtime, LaunchSpec spec)
    {
        var row = new LaunchRow { Spec = spec };
        Game.ResetSelectionForTests();
        Time.TimeScale = 1f;
        App.CurrentLevelName = spec.Level;
        Game._dollName = spec.Doll;
        Game._vehicleName = spec.Vehicle == "None" ? "" : spec.Vehicle;
        Game._isManualMode = spec.Manual && spec.Vehicle != "None";
        // no reward offer due or in force: every few launches the scene's start would draw one from the run's stream, and
        // an offer (extra coins, bone-break bonus) would pay the row by the offer, not by the crash
        GameData.totalDismountCurrent = 0;
        RewardScreen.CurrentReward = RewardGame.None;
        RewardScreen.CountPlayReward = 0;
        // the scene's own start draws (piston delays, saws, pendulums, props) come from the row's seed, not the clock
        Game.PinnedSeed = spec.Seed;
        // and its physics steps fall on the same frames, its times round the same way, as for the first row of a process
        runtime.RestartGameClock();
        runtime.RequestSceneLoad("Game");
        Game? game = null;
        for (int i = 0; i < 120 && (game is null || game.Doll is null || game._playButton is null); i++)
        {
            runtime.Step(FrameDelta);
            game = Game.Live;
        }
        for (int i = 0; i < 30; i++) runtime.Step(FrameDelta); // the buttons slide in, the doll settles into its pose
        game = Game.Live;
        if (game?.Doll is not { } doll)
        {
            Log.Error("launch table: no run for " + spec);
            return row;
        }
        Rng.InitState(spec.Seed);
        var camera = game.CameraFollow?.Camera;
        var vehicle = game.Vehicle;
        var firstHit = vehicle is not null ? Watch(vehicle, doll) : null;

        float start = Time.GameTime;
        if (spec.Manual && vehicle is not null)
        {
            game.AccelerateDown();
            vehicle.DismountPower = 1f;
        }
        else game.StartSimulation(spec.Power);

        var peaks = new Dictionary<string, (float Before, float After)>();
        bool ejected = false, stopPressed = false, released = false;
        Vector3 manualFrom = VehiclePosition(vehicle);
        float stopAt = 0f;
        while (Time.GameTime - start < GiveUpAfter)
        {
            runtime.Step(FrameDelta);
            row.Frames++;
            float t = Time.GameTime - start;
            if (!Objects.Alive(game) || game._endScreen is null) break;
            if (spec.Eject && !ejected && t >= EjectAfter)
            {
                ejected = true;
                doll.Eject();
            }
            if (spec.Manual && vehicle is not null)
            {
                if (!stopPressed && t >= 2f)
                {
                    // GAS held 2 s: how far the vehicle drove with the doll still aboard
                    row.ManualGasMetres = doll.IsHoldVehicle && !doll.LeftVehicle ? Flat(VehiclePosition(vehicle) - manualFrom) : -1f;
                    stopPressed = true;
                    stopAt = t;
                    game.AccelerateUp();
                    game.StopDown();
                }
                else if (stopPressed && !released)
                {
                    // STOP: the lowest speed within 2 s of the press
                    float v = VehicleSpeed(vehicle);
                    row.ManualStopSpeed = row.ManualStopSpeed < 0f ? v : MathF.Min(row.ManualStopSpeed, v);
                    if (t - stopAt >= 2f)
                    {
                        released = true;
                        game.StopUp();
                        doll.Eject(); // the run goes on as a crash from here
                    }
                }
            }
            if (firstHit is not null && !firstHit.Hit && BlastReaches(vehicle!, doll)) firstHit.Hit = true;
            if (firstHit is not null && !firstHit.Hit)
            {
                row.VehiclePartsBrokenBeforeFirstHit = vehicle!.GetBrokenPartsCount();
                if (!ejected && !released && (!doll.IsHoldVehicle || doll.LeftVehicle) && !row.DollLetGoBeforeFirstHit)
                {
                    row.DollLetGoBeforeFirstHit = true;
                    row.LetGoAt = t;
                }
            }
            if (Debug && vehicle is not null) Peaks(vehicle, doll, firstHit!.Hit, peaks);
            if (Debug && row.Frames % DebugEvery == 0 && doll.GetPart(Doll.Spine1)?.Rigidbody is { } sb)
                Console.Error.WriteLine($"t {t:0.0} spine {sb.Position.X:0.0},{sb.Position.Y:0.0} v {sb.Velocity.Length():0.0} grounded {doll.IsGrounded} held {doll.IsHoldVehicle} left {doll.LeftVehicle} air {doll.TotalAirTime:0.0} veh {(vehicle is null ? 0 : VehicleSpeed(vehicle)):0.0} stopped {vehicle?.EngineStopped} vpos {VehiclePosition(vehicle).X:0.0},{VehiclePosition(vehicle).Y:0.0} tilt {VehicleTilt(vehicle):0} parts {string.Join(" ", vehicle?.PartsList.Select(p => p.Object.Name + (p._touchGround ? "G" : "-") + (p._collided?.Object.Name ?? "")) ?? [])}");
            if (camera is not null) Measure(camera, doll, row);
            if (game._endScreen.Object.ActiveSelf)
            {
                row.ReachedEnd = true;
                break;
            }
        }
        if (Debug && game.ScorePanel is { } panel) Console.Error.WriteLine("scores " + string.Join(" ", panel.Scores.Select(k => k.Key + "=" + k.Value)));
        if (Debug) foreach (var kv in peaks.OrderBy(k => k.Key)) Console.Error.WriteLine("peak " + spec.Vehicle + " " + kv.Key + " " + kv.Value.Before.ToString("0") + " / " + kv.Value.After.ToString("0"));
        row.LaunchToRest = Time.GameTime - start;
        row.AirTime = doll.TotalAirTime;
        row.Score = game.ScorePanel?.Score ?? 0;
        row.Coins = game._endScreen?.getGold ?? 0;
        row.Bones = doll.TotalBoneBreaksCount;
        row.Tears = doll.TearedParts.Count;
        row.VehiclePartsBroken = vehicle?.GetBrokenPartsCount() ?? 0;
        if (!row.ReachedEnd) row.LaunchToRest = Math.Max(row.LaunchToRest, GiveUpAfter);
        Time.TimeScale = 1f;
        return row;
    }

    /// <summary>WOBBLECRAG_LAUNCH_DEBUG=1: each row also prints the peak force of every vehicle joint and holder before and after the first hit, and when parts broke.</summary>
    static readonly bool Debug = System.Environment.GetEnvironmentVariable("WOBBLECRAG_LAUNCH_DEBUG") == "1";

    /// <summary>WOBBLECRAG_LAUNCH_DEBUG_EVERY=N: the debug state line every N frames (30 unless told).</summary>
    static readonly int DebugEvery = int.TryParse(System.Environment.GetEnvironmentVariable("WOBBLECRAG_LAUNCH_DEBUG_EVERY"), out int n) && n > 0 ? n : 30;

    static void Peaks(Vehicle vehicle, Doll doll, bool hit, Dictionary<string, (float Before, float After)> peaks)
    {
        void Note(string name, Joint? j)
        {
            if (j is null || !Objects.AliveAndNotDestroyed(j)) return;
            peaks.TryGetValue(name, out var p);
            if (hit) p.After = MathF.Max(p.After, j.CurrentForce); else p.Before = MathF.Max(p.Before, j.CurrentForce);
            peaks[name] = p;
        }
        foreach (var part in vehicle.PartsList)
        {
            Note(part.Object.Name, part.Get<Joint>());
            if (part.IsBroken && !peaks.ContainsKey("broken " + part.Object.Name)) peaks["broken " + part.Object.Name] = (hit ? 1 : 0, Time.GameTime);
        }
        int i = 0;
        foreach (var j in doll.HoldersJoints) Note("holder" + i++, j);
    }

    static float VehicleTilt(Vehicle? v) => MainBody(v) is { } b ? MathF.Atan2(2f * (b.Rotation.W * b.Rotation.Z + b.Rotation.X * b.Rotation.Y), 1f - 2f * (b.Rotation.Y * b.Rotation.Y + b.Rotation.Z * b.Rotation.Z)) * 57.29578f : 0f;

    static float Flat(Vector3 v) => new Vector2(v.X, v.Y).Length();

    static Body? MainBody(Vehicle? v) => v is not null && v.PartsList.Count > 0 ? v.PartsList[0].Rigidbody : null;

    static Vector3 VehiclePosition(Vehicle? v) => MainBody(v)?.Position ?? Vector3.Zero;

    static float VehicleSpeed(Vehicle v) => MainBody(v) is { } b ? new Vector2(b.Velocity.X, b.Velocity.Y).Length() : 0f;

    /// <summary>The doll's box (its parts still joined to it) through the camera at 1280x720.</summary>
    static void Measure(Camera camera, Doll doll, LaunchRow row)
    {
        if (doll.AttachedBounds() is not { } box) return;
        Vector3 min = box.Min, max = box.Max;
        float ortho = MathF.Max(camera.OrthographicSize, 1e-4f);
        float zoom = ViewHeight / (2f * ortho);
        if (Debug && (max.Y - min.Y) * zoom < 40f)
            Console.Error.WriteLine($"small: {(max.Y - min.Y) * zoom:0.0} px, ortho {ortho:0.00} box {min.X:0.0},{min.Y:0.0}..{max.X:0.0},{max.Y:0.0} camera ortho aimed {Game.Live?.CameraFollow?.CloseUpOrtho(max.Y - min.Y):0.00}");
        row.DollMinHeightPx = MathF.Min(row.DollMinHeightPx, (max.Y - min.Y) * zoom);
        var c0 = camera.Transform.Position;
        float halfH = ortho, halfW = ortho * ViewWidth / ViewHeight;
        if (min.X < c0.X - halfW || max.X > c0.X + halfW || min.Y < c0.Y - halfH || max.Y > c0.Y + halfH)
        {
            row.DollFramesOutOfView++;
            if (Debug && row.DollFramesOutOfView % 30 == 1)
                Console.Error.WriteLine($"out: cam {c0.X:0.0},{c0.Y:0.0} ortho {ortho:0.0} box {min.X:0.0},{min.Y:0.0}..{max.X:0.0},{max.Y:0.0} target {doll.TransformToFollow?.Position}");
        }
    }

    static readonly List<Collider> BlastOverlaps = new();

    /// <summary>
    /// A blast shoves the ride as hard as a wall would, whoever set it off (a falling bomb, a chain of barrels): the
    /// ride has met it once a blowing sphere takes in one of its bodies, or the held doll's.
    /// </summary>
    static bool BlastReaches(Vehicle vehicle, Doll doll)
    {
        bool riding = doll.IsHoldVehicle && !doll.LeftVehicle;
        foreach (var e in Scene.FindAll<Explosive>())
        {
            if (!e.IsBlowed || e.Radius <= 0f) continue;
            BlastOverlaps.Clear();
            Physics.OverlapSphere(e.Centre, e.Radius, BlastOverlaps);
            foreach (var c in BlastOverlaps)
            {
                var t = c.Object.Transform;
                if (FirstHitProbe.IsUnder(t, vehicle.Transform) || (riding && FirstHitProbe.IsUnder(t, doll.Transform))) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Marks the moment the ride first touches anything but the floor and itself: the vehicle, or the doll while it is
    /// held on (a doll's head that sets off the bomb in front of the bike has met it for the ride).
    /// </summary>
    static FirstHitWatch Watch(Vehicle vehicle, Doll doll)
    {
        var watch = new FirstHitWatch();
        void Probe(SceneObject o, bool onDoll)
        {
            var w = o.AddComponent<FirstHitProbe>();
            w.Watch = watch;
            w.VehicleRoot = vehicle.Transform;
            w.DollRoot = doll.Transform;
            w.OnDoll = onDoll;
        }
        foreach (var part in vehicle.GetAllInChildren<VehiclePart>()) Probe(part.Object, false);
        foreach (var part in doll.Parts.Values) Probe(part.Object, true);
        return watch;
    }

    internal sealed class FirstHitWatch
    {
        public bool Hit;
    }

    internal sealed class FirstHitProbe : Component
    {
        public FirstHitWatch? Watch;
        public Transform? VehicleRoot, DollRoot;

        /// <summary>On a doll part: it counts only while the doll is held on; a doll thrown clear is no longer the ride.</summary>
        public bool OnDoll;

        bool Riding => DollRoot?.Object.Get<Doll>() is { IsHoldVehicle: true, LeftVehicle: false };

        protected override void OnContactBegin(Collision collision)
        {
            if (Watch is null || Watch.Hit) return;
            bool riding = Riding;
            if (OnDoll && !riding) return;
            var other = collision.OtherObject.Transform;
            // the doll is part of the ride while it is held; once it has let go, meeting it is a hit like any other
            if (IsUnder(other, VehicleRoot) || (riding && IsUnder(other, DollRoot))) return;
            // a springy floor kicks the ride like any hazard does
            if (collision.OtherObject.Get<Ground>() is not null && collision.OtherObject.Get<Bouncy>() is null && IsFloor(collision)) return;
            Watch.Hit = true;
        }

        /// <summary>A speed pad, a gust or an arrow shoves the ride as hard as a wall would: the ride has met it.</summary>
        protected override void OnTriggerBegin(Collider other)
        {
            if (Watch is null || Watch.Hit || (OnDoll && !Riding)) return;
            var o = other.Object;
            if (o.Get<SpeedBoost>() is not null || o.Get<Wind>() is not null || o.Get<Arrow>() is not null) Watch.Hit = true;
        }

        static bool IsFloor(Collision c)
        {
            foreach (var p in c.Contacts) if (MathF.Abs(p.Normal.Y) < 0.7f) return false;
            return true;
        }

        internal static bool IsUnder(Transform t, Transform? root)
        {
            if (root is null) return false;
            for (var p = t; p is not null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }

    /// <summary>Minimum, median and maximum of each numeric column, one line per column.</summary>
    public static string Summary(IReadOnlyList<LaunchRow> rows)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        void Line(string name, Func<LaunchRow, double> f)
        {
            if (rows.Count == 0) return;
            var v = rows.Select(f).OrderBy(x => x).ToArray();
            sb.Append(name).Append(": min ").Append(v[0].ToString("0.##", c)).Append(", median ")
              .Append(Median(v).ToString("0.##", c)).Append(", max ").Append(v[^1].ToString("0.##", c)).Append('\n');
        }
        Line("launch_to_rest_s", r => r.LaunchToRest);
        Line("air_s", r => r.AirTime);
        Line("score", r => r.Score);
        Line("coins", r => r.Coins);
        Line("bones", r => r.Bones);
        Line("tears", r => r.Tears);
        Line("vehicle_parts_broken", r => r.VehiclePartsBroken);
        Line("vehicle_parts_broken_before_first_hit", r => r.VehiclePartsBrokenBeforeFirstHit);
        Line("doll_min_height_px", r => float.IsFinite(r.DollMinHeightPx) ? r.DollMinHeightPx : 0);
        Line("doll_frames_out_of_view", r => r.DollFramesOutOfView);
        Line("frames", r => r.Frames);
        return sb.ToString();
    }

    public static double Median(IReadOnlyList<double> sorted) =>
        sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
