/*
 * Measures two costs of a scene template: turning its JSON text into a tree of SceneObjects, and
 * copying that tree. Setup builds the text once and reads it into the shared template. One
 * benchmark then parses the same text again, the other instantiates the template and destroys the
 * copy in the same call.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Bench;

/// <summary>Instantiating a 50-object template read from JSON (fields, a reference per object), and reading it.</summary>
[MemoryDiagnoser]
public class TemplateBench
{
    public sealed class Part : Component
    {
        public float Mass = 1f;
        public Vector3 Offset;
        public Transform? Link;
        public string[] Tags = Array.Empty<string>();
    }

    Runtime _runtime = null!;
    string _json = "";
    SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Registered before the text is read, because the JSON names its components only by the
        // type name "Part".
        ComponentRegistry.Register<Part>();
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        _json = FiftyObjects();
        _template = TemplateReader.ReadTemplate(_json, "bench.json", "Fifty");
    }

    /// <summary>A root and 49 parts in chains of seven; each part refers to its parent.</summary>
    static string FiftyObjects()
    {
        var sb = new StringBuilder("{\"components\": [{\"type\": \"Part\"}], \"children\": [");
        for (int chain = 0; chain < 7; chain++)
        {
            if (chain > 0) sb.Append(',');
            string path = "";
            for (int i = 0; i < 7; i++)
            {
                string name = "p" + chain + "_" + i;
                if (i > 0) sb.Append(", \"children\": [");
                sb.Append("{\"name\": \"").Append(name).Append("\", \"pos\": [").Append(i).Append(", 0.5], \"rot\": 15")
                  .Append(", \"components\": [{\"type\": \"Part\", \"Mass\": 1.5, \"Offset\": [0, 1, 0], \"Tags\": [\"a\", \"b\"], \"Link\": \"#")
                  .Append(path).Append("\"}]");
                // The path grows only after its use above, so Link holds the parent's path: p2_0
                // gets "#", p2_1 gets "#p2_0", p2_2 gets "#p2_0/p2_1".
                path = path.Length == 0 ? name : path + "/" + name;
            }
            // Closes seven nested objects and the six child arrays between them; the array around
            // the chains is closed after the outer loop.
            for (int i = 0; i < 7; i++) sb.Append(i < 6 ? "}]" : "}");
        }
        return sb.Append("]}").ToString();
    }

    [Benchmark]
    public void InstantiateFiftyObjectTemplate()
    {
        var copy = Objects.Instantiate(_template);
        Objects.DestroyNow(copy);
    }

    [Benchmark]
    public SceneObject ReadFiftyObjectTemplate() => TemplateReader.ReadTemplate(_json, "bench.json", "Fifty");
}
