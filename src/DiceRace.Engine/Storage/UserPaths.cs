namespace DiceRace.Engine.Storage;

/// Where one profile keeps its files. Profiles let several clients share a machine.
public sealed record UserPaths(string ConfigFolder, string DataFolder)
{
    public string SettingsFile => Path.Combine(ConfigFolder, "settings.json");
    public string CredentialsFile => Path.Combine(DataFolder, "credentials", "credentials.json");
    public string LogFile => Path.Combine(DataFolder, "logs", "dicerace.log");

    public static UserPaths ForProfile(string profile)
    {
        if (!IsValidProfile(profile))
            throw new ArgumentException($"Profile name '{profile}' may use only letters, digits, '-' and '_' (up to 40).");
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Path.GetTempPath(), "dicerace-config");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Path.GetTempPath(), "dicerace-data");
        return new UserPaths(Path.Combine(config, "DiceRace", profile), Path.Combine(data, "DiceRace", profile));
    }

    /// A profile name becomes part of a path, so it must not be able to leave its folder.
    public static bool IsValidProfile(string profile) =>
        profile.Length is > 0 and <= 40 && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static UserPaths InFolder(string root) => new(Path.Combine(root, "config"), Path.Combine(root, "data"));
}
