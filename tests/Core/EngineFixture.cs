using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

/// <summary>Every test that steps the global engine runs in this collection, one at a time.</summary>
[CollectionDefinition("Runtime", DisableParallelization = true)]
public sealed class RuntimeCollection { }

/// <summary>The same rule under the name some test classes use.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh headless engine for one test.</summary>
public abstract class EngineTest
{
    protected readonly Runtime Runtime;
    protected readonly LogCapture LogLines;

    protected EngineTest()
    {
        Runtime = Runtime.CreateHeadless();
        LogLines = Runtime.ResetForTests();
    }

    /// <summary>Runs frames of 0.02 s real time (one physics step each at time scale 1).</summary>
    protected void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }
}

/// <summary>Writes every callback it gets into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Tag = "";

    /// <summary>Where copies made by Instantiate write (a list field is copied with the template).</summary>
    [ThreadStatic] public static List<string>? SharedJournal;

    void Note(string what) => (Journal ?? SharedJournal)?.Add(Tag + ":" + what);

    protected internal override void OnCreated() => Note("Created");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnStarted() => Note("Started");
    protected internal override void OnFrame() => Note("Frame");
    protected internal override void OnLateFrame() => Note("LateFrame");
    protected internal override void OnPhysicsStep() => Note("Step");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnDestroyed() => Note("Destroyed");
}
