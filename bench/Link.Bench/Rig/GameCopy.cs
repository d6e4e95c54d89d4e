using System.Text.Json;
using System.Text.Json.Nodes;

namespace Link.Bench.Rig;

/// The game as built, copied into a lab's folder with its configuration file allowing sign-in over
/// plain HTTP to another machine: the lab's server is on another host, not this one's loopback.
public static class GameCopy
{
    /// The game built in the same configuration as this assembly.
    public static string BuiltFolder
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var folder = Path.Combine(d.FullName, "src", "DiceRace", "bin", config, "net10.0");
                if (File.Exists(Path.Combine(d.FullName, "DiceRace.slnx")) && File.Exists(Path.Combine(folder, "DiceRace.dll"))) return folder;
            }
            throw new FileNotFoundException("Build the game first: src/DiceRace/bin/" + config + "/net10.0/DiceRace.dll");
        }
    }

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
