using System.Text.Json;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// The project's physics settings: gravity, solver effort and the symmetric 32×32 layer collision matrix.
/// Read from the project's JSON settings with <see cref="LoadJson"/>; changes apply from the next step.
/// </summary>
public sealed class PhysicsSettings
{
    readonly uint[] _collides = new uint[32];
    Vector3 _gravity = new(0f, -9.81f, 0f);
    int _solverIterations = 8, _relaxationIterations = 4, _substeps = 2;

    public PhysicsSettings() => Array.Fill(_collides, uint.MaxValue);

    internal event Action? Changed;

    /// <summary>World space, metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            _gravity = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Solver iterations per sub-step (1 to 64).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set { _solverIterations = Math.Clamp(value, 1, 64); Changed?.Invoke(); }
    }

    /// <summary>Velocity relaxation iterations per sub-step (0 to 64).</summary>
    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set { _relaxationIterations = Math.Clamp(value, 0, 64); Changed?.Invoke(); }
    }

    /// <summary>
    /// Sub-steps of each 0.02 s step (1 to 8). Two by default: the solver is built for steps of at most 1/60 s, and two
    /// 0.01 s sub-steps keep the doll's stiff hinge chains and thin parts stable at our fixed 50 Hz.
    /// </summary>
    public int Substeps
    {
        get => _substeps;
        set { _substeps = Math.Clamp(value, 1, 8); Changed?.Invoke(); }
    }

    /// <summary>True when colliders on layers a and b meet (contacts and triggers).</summary>
    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_collides[a] & (1u << b)) != 0;

    /// <summary>Switches the pair (a, b) off or on; the matrix stays symmetric.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    /// <summary>The mask of layers that layer a meets.</summary>
    public int CollisionMask(int layer) => (uint)layer < 32 ? unchecked((int)_collides[layer]) : 0;

    /// <summary>
    /// Reads settings from JSON text such as
    /// <c>{"gravity":[0,-9.81,0],"solverIterations":8,"relaxationIterations":4,"substeps":2,"ignore":[[9,9],[8,-1]]}</c>.
    /// Every member is optional; "ignore" lists layer pairs that do not meet (-1 stands for every layer) and replaces the
    /// current matrix. Members that are not finite numbers in range are skipped with a warning.
    /// </summary>
    public void LoadJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("physics settings must be a JSON object");
        if (root.TryGetProperty("gravity", out var g))
        {
            if (g.ValueKind == JsonValueKind.Array && g.GetArrayLength() == 3 && TryFloat(g[0], out var x) && TryFloat(g[1], out var y) && TryFloat(g[2], out var z))
                _gravity = new Vector3(x, y, z);
            else Log.Warning("Physics settings: gravity skipped");
        }
        ReadInt(root, "solverIterations", 1, 64, ref _solverIterations);
        ReadInt(root, "relaxationIterations", 0, 64, ref _relaxationIterations);
        ReadInt(root, "substeps", 1, 8, ref _substeps);
        if (root.TryGetProperty("ignore", out var ignore) && ignore.ValueKind == JsonValueKind.Array)
        {
            Array.Fill(_collides, uint.MaxValue);
            foreach (var pair in ignore.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                    || !pair[0].TryGetInt32(out int a) || !pair[1].TryGetInt32(out int b)
                    || a < -1 || a > 31 || b < -1 || b > 31)
                {
                    Log.Warning("Physics settings: layer pair skipped: " + pair.GetRawText());
                    continue;
                }
                for (int i = 0; i < 32; i++)
                    for (int j = 0; j < 32; j++)
                        if ((a == -1 || a == i) && (b == -1 || b == j)) IgnoreLayerCollision(i, j);
            }
        }
        Changed?.Invoke();
    }

    static bool TryFloat(JsonElement e, out float v)
    {
        v = 0f;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out v) || !float.IsFinite(v)) return false;
        return true;
    }

    static void ReadInt(JsonElement root, string name, int min, int max, ref int field)
    {
        if (!root.TryGetProperty(name, out var e)) return;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max) field = v;
        else Log.Warning($"Physics settings: {name} skipped");
    }
}
