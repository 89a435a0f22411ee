/*
 * Common ground for the asset tests: a base class that prepares the registries and resets the
 * resource state, and the fixture types that templates and data files fill. The static constructor
 * teaches the process-wide registries these types once. The instance constructor then runs for
 * each test, so caches and journal do not carry over.
 */
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

/// <summary>A fresh engine and a freshly indexed resource folder (the fixtures under resources/Tests) for each test.</summary>
public abstract class AssetsTest : EngineTest
{
    /// <summary>
    /// Runs once, before the first test of a derived class. Templates name components by text, such
    /// as "Roller", so the types must be known before anything is loaded.
    /// </summary>
    static AssetsTest()
    {
        ComponentRegistry.Register<Walker>();
        ComponentRegistry.Register<Roller>();
        ComponentRegistry.Register<FastRoller>();
        ComponentRegistry.Register<Recorder>();
        // Accepts exactly seven characters starting with '#': "#ff8800" becomes 0xFF8800, or
        // 16746496. Other text or a null string throws, here or in the hex parse.
        TemplateValues.Register(e => e.GetString() is { Length: 7 } s && s[0] == '#'
            ? new Tint(int.Parse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            : throw new FormatException("a tint is \"#rrggbb\""));
        AssetLoaders.Register(".blob", e => new Blob(e.ReadAllText().Trim()));
        AssetLoaders.RegisterData<Pose>(".pose.json", (pose, e) => pose.Name = e.Name);
    }

    protected AssetsTest()
    {
        Resources.Root = null; // back to resources/ beside the tests, caches dropped
        Recorder.SharedJournal = null;
    }

    /// <summary>
    /// A new list per call, so a list held by a test does not grow with later messages.
    /// </summary>
    protected List<string> Warnings => LogLines.Messages(LogType.Warning).ToList();
    protected List<string> Errors => LogLines.Messages(LogType.Error).ToList();
}

public enum Gait { Walk, Run, Hop }

public readonly record struct Tint(int Rgb);

[Serializable]
public sealed class Limb
{
    public string Name = "";
    public float Length = 1f;
    public Transform? Bone;
}

[Serializable]
public struct Reach
{
    public float Min, Max;
}

public sealed record Blob(string Text);

public sealed class Pose
{
    public string Name = "";
    public float Angle;
    public List<Vector3> Points = new();
    /// <summary>
    /// Private but marked for loading. It starts as Run, so a file that sets Hop proves the field
    /// was written.
    /// </summary>
    [Serialized] Gait _gait = Gait.Run;

    public Gait Gait => _gait;
}

public class Roller : Component
{
    public float Speed = 1f;
}

public sealed class FastRoller : Roller { }

/// <summary>A component with a field of every kind a template sets.</summary>
public sealed class Walker : Component
{
    /// <summary>
    /// Non-zero defaults such as this one let a test tell a field the template left alone from one
    /// set to zero.
    /// </summary>
    public int Steps = 7;
    public float Speed;
    public bool Brave;
    public string Title = "";
    public Gait Gait;
    public Vector2 Aim;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Tint Tint;
    public int[] Counts = Array.Empty<int>();
    public List<string> Names = new();
    public Limb Arm = new();
    public Reach Reach;
    [Serialized] int _price = 1000;
#pragma warning disable CS0414 // written only by the template test, which expects it to be left alone
    /// <summary>
    /// Private and without the attribute, unlike _price, so loading must leave the 5 in place.
    /// </summary>
    int _hidden = 5;
#pragma warning restore CS0414
    public Transform? Head;
    public SceneObject? Body;
    public Walker? Self;
    public Roller? HeadRoller;
    public Roller? ShortRoller;
    public List<Transform> Path = new();
    public SceneObject? Prefab;
    public Roller? PrefabRoller;
    public TextAsset? Notes;
    public TextAsset? Missing;

    public int Price => _price;
    public int Hidden => _hidden;
}
