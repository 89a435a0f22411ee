/*
 * Checks the JSON assets copied beside the test binaries, without starting the game. One test
 * flattens each asset tree through Walk and compares the component types that Types reads from
 * each single node; the other compares the root objects of two scenes. The resources folder is
 * only read, so the tests can run in any order.
 */
using System.Text.Json.Nodes;

namespace Wobblecrag.Tests.Replays;

/// <summary>Every moving body of the run's assets carries a replay element, so a replay shows all of it.</summary>
public sealed class RecordedAssetsTests
{
    static string Root => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Yields a node before its descendants, with a slash-joined path that serves the failure
    /// message. A child that has a "template" value is skipped together with everything below it.
    /// </summary>
    static IEnumerable<(string Path, JsonObject Node)> Walk(JsonObject node, string path)
    {
        yield return (path, node);
        if (node["children"] is JsonArray children)
            foreach (var c in children.OfType<JsonObject>())
                if (c["template"] is null)
                    foreach (var n in Walk(c, path + "/" + c["name"])) yield return n;
    }

    /// <summary>
    /// A node without a component array gives an empty list, and a component without a type counts
    /// as "", so neither matches a searched name.
    /// </summary>
    static List<string> Types(JsonObject node) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>().Select(c => (string?)c["type"] ?? "").ToList() ?? new();

    [Theory]
    [InlineData("DollsRenew")]
    [InlineData("VehiclesRenew")]
    [InlineData("propsVer")]
    [InlineData("SpawnerPieces")]
    [InlineData("LevelsRenew")]
    public void Each_body_of_the_recorded_folders_has_its_element(string folder)
    {
        // Misses are collected over the whole folder, so one failure names them all.
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json"))
        {
            var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            foreach (var (path, node) in Walk(root, Path.GetFileName(file)))
            {
                var types = Types(node);
                if (types.Contains("Body") && !types.Contains("ReplayElement")) missing.Add(path);
                if (types.Contains("VehicleWheel") && !types.Contains("VehicleWheelReplayElement")) missing.Add(path + " (wheel)");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_run_and_the_viewer_share_the_recorded_names()
    {
        // Takes only the first object of the scene's array as its root.
        JsonObject Root0(string scene) =>
            JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "Scenes", scene + ".scene.json")))!.AsArray()[0]!.AsObject();
        var game = Root0("Game");
        var viewer = Root0("Replay");
        Assert.Equal("Game", (string?)viewer["name"]);
        Assert.Contains("ReplayManager", Types(viewer));
        foreach (var name in new[] { "Camera", "ScoreRecorder" })
        {
            Assert.Contains(game["children"]!.AsArray(), c => (string?)c!["name"] == name);
            Assert.Contains(viewer["children"]!.AsArray(), c => (string?)c!["name"] == name);
        }
    }
}
