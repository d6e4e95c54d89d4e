using System.Text.Json;
using System.Text.Json.Nodes;

namespace Link.Bench.Rig;

/// The game as built, copied into a lab's folder with its configuration file allowing sign-in over
/// plain HTTP to another machine: the lab's server is on another host, not this one's loopback.
public static class GameCopy
{
    /// The game's build: every program that uses the rig references the game, so it sits beside it.
    private static string BuiltFolder =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "DiceRace.runtimeconfig.json")) ? AppContext.BaseDirectory
            : throw new FileNotFoundException("The game's build is not beside " + AppContext.BaseDirectory);

    /// Copies the game into FOLDER; returns the path of its DiceRace.dll.
    public static string Make(string folder)
    {
        var from = BuiltFolder;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var config = Path.Combine(folder, "dicerace.json");
        var root = JsonNode.Parse(File.ReadAllText(config), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        root["wallet"]!["allowPlainHttpOnLan"] = true;
        File.WriteAllText(config, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return Path.Combine(folder, "DiceRace.dll");
    }
}
