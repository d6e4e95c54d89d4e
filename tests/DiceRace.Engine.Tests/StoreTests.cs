/*
 * Checks how settings, credentials, the log and profile names behave on disk across runs and
 * between copies of the game. The usual path is to change a store through one TestEngine, push the
 * change to disk, then open another engine on the same folder with HeadlessAgain and read it back.
 * Settings are saved in the background, so a test that reads the file or opens the next engine
 * first calls Flush or disposes the engine, whereas credentials are expected on disk without
 * either. The file modes are checked only off Windows.
 */
using System.Text.Json;
using DiceRace.Engine.Storage;

namespace DiceRace.Engine.Tests;

public class StoreTests
{
    [Fact]
    public void Settings_survive_a_restart_and_keep_their_types()
    {
        // The using block disposes this engine a second time at the end of the test, so Dispose
        // has to accept a repeated call.
        using var t = new TestEngine();
        t.Engine.Settings.SetString("blue", "Ana ë ç");
        t.Engine.Settings.SetInt("count", -7);
        t.Engine.Settings.SetFloat("volume", 0.25f);
        // Saves run off the frame; the engine's end writes what is still unsaved.
        t.Engine.Dispose();
        var again = HeadlessAgain(t);
        // The file holds each value as a JSON string, so the typed getters have to parse the
        // number back: -7 and 0.25 must come out unchanged, and the accented letters must survive
        // the encoding. A missing key reads as an empty string, which is why HasKey is needed to
        // tell it from a stored one.
        Assert.Equal("Ana ë ç", again.Engine.Settings.GetString("blue"));
        Assert.Equal(-7, again.Engine.Settings.GetInt("count"));
        Assert.Equal(0.25f, again.Engine.Settings.GetFloat("volume"));
        Assert.Equal("", again.Engine.Settings.GetString("never"));
        Assert.False(again.Engine.Settings.HasKey("never"));
    }

    [Fact]
    public void A_corrupt_settings_file_is_moved_aside_with_a_warning_and_defaults_are_used()
    {
        using var t = new TestEngine();
        var file = t.Engine.Paths.SettingsFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The object breaks off after a comma, so the JSON parser rejects all of it, including the
        // complete "blue" pair. That is why HasKey("blue") must be false below instead of yielding
        // a partly recovered value.
        File.WriteAllText(file, "{ \"blue\": \"Ana\", ");
        var again = HeadlessAgain(t);
        Assert.False(again.Engine.Settings.HasKey("blue"));
        Assert.True(again.Engine.Log.Contains("unreadable", Diagnostics.LogLevel.Warning));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "settings.json.corrupt-*"));
        // Moving the bad file away must leave the store usable: a new value is saved under the
        // normal file name, and reading the file directly proves that it is whole JSON again.
        again.Engine.Settings.SetString("blue", "Ben");
        again.Engine.Settings.Flush();
        Assert.Equal("Ben", JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!["blue"]);
    }

    [Fact]
    public void The_name_a_corrupt_settings_file_is_moved_aside_to_carries_the_wall_clock_time()
    {
        using var t = new TestEngine();
        var file = t.Engine.Paths.SettingsFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not json");
        // A fixed UTC time makes the suffix predictable: 2031-05-06 07:08:09 becomes
        // 20310506070809, that is year, month, day, hour, minute and second without separators.
        // The engine is built by hand here because HeadlessAgain has no way to pass a clock.
        var clock = new FixedClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));

        using var again = new GameEngine(new EngineOptions
        {
            Platform = new Platform.HeadlessPlatform(), Paths = UserPaths.InFolder(t.Folder), LogToConsole = false, WallClock = clock,
        });

        Assert.Same(clock, again.WallClock);
        Assert.True(File.Exists(file + ".corrupt-20310506070809"));
    }

    /// <summary>
    /// Only GetUtcNow is replaced. Timers and timestamps keep the behaviour of the base
    /// TimeProvider, so code that waits on this clock still runs in real time.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task A_reader_never_sees_a_half_written_file_while_another_writer_saves_over_and_over()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicerace-atomic-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "settings.json");
        try
        {
            // A large payload makes each save take long enough for a read to land in the middle of
            // it. The counter in front changes with each save, and the long tail shows whether the
            // end of the file arrived.
            var big = new string('x', 200_000);
            // The first save happens before the writer task starts, so the reader has a file from
            // its first attempt. Nothing here creates the folder, so Write must do so.
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["v"] = "0" + big }));
            using var stop = new CancellationTokenSource();
            var writer = Task.Run(() =>
            {
                for (var i = 1; !stop.IsCancellationRequested; i++)
                    AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["v"] = i + big }));
            });
            var reads = 0;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (reads < 300)
            {
                // A read that fails with an IOException is not counted, so the loop could spin for
                // ever if no read got through. The deadline ends it, and the check on the writer
                // reports a failed save at once instead of letting 300 reads of one unchanged file
                // pass.
                Assert.True(DateTime.UtcNow < deadline, $"only {reads} whole reads in 30 s");
                Assert.False(writer.IsFaulted, "the writer failed: " + writer.Exception?.GetBaseException().Message);
                byte[] bytes;
                try { bytes = File.ReadAllBytes(path); }
                catch (IOException) { continue; } // the rename raced the open on some systems
                var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes)!; // throws on a torn file
                Assert.EndsWith(big, doc["v"]);
                reads++;
            }
            // The writer loops until it is cancelled, and it must have ended before the folder is
            // deleted below, so the order is cancel, wait, delete. Awaiting it also rethrows a
            // failure from its last save.
            stop.Cancel();
            await writer.WaitAsync(TimeSpan.FromSeconds(30)); // throws TimeoutException if the writer never stops
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_temp_file_left_by_a_crashed_write_does_not_disturb_the_saved_settings()
    {
        using var t = new TestEngine();
        t.Engine.Settings.SetString("red", "Kim");
        t.Engine.Settings.Flush();
        var folder = Path.GetDirectoryName(t.Engine.Paths.SettingsFile)!;
        // The leftover sits beside the real file and holds cut-off JSON for the same key. If
        // loading picked it up, "Kim" would be lost or a warning logged, and the two assertions
        // below rule out both.
        File.WriteAllText(Path.Combine(folder, ".settings.json.999.dead.tmp"), "{ \"red\": \"tor");
        var again = HeadlessAgain(t);
        Assert.Equal("Kim", again.Engine.Settings.GetString("red"));
        Assert.Equal(0, again.Engine.Log.WarningCount);
    }

    [Fact]
    public void Credentials_live_apart_from_settings_in_an_owner_only_file()
    {
        using var t = new TestEngine();
        t.Engine.Credentials.Set("playerToken", "secret-token");
        // No setting was changed, so the settings file may not exist yet; a missing file counts as
        // empty text.
        Assert.DoesNotContain("secret-token", File.Exists(t.Engine.Paths.SettingsFile) ? File.ReadAllText(t.Engine.Paths.SettingsFile) : "");
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Text.Contains("secret-token"));
        // Unix file modes are not supported on Windows. Elsewhere the file must be 0600 and its
        // folder 0700; the folder needs the execute bit because without it the owner could not
        // open files inside.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(t.Engine.Paths.CredentialsFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(t.Engine.Paths.CredentialsFile)!));
        }
        // No Flush follows Set or Delete, so each change has to be on disk by the time the next
        // engine asks for it.
        var again = HeadlessAgain(t);
        Assert.Equal("secret-token", again.Engine.Credentials.Get("playerToken"));
        again.Engine.Credentials.Delete("playerToken");
        var third = HeadlessAgain(t);
        Assert.False(third.Engine.Credentials.Has("playerToken"));
    }

    [Fact]
    public void Two_copies_on_one_profile_keep_each_others_settings()
    {
        using var t = new TestEngine();
        t.Engine.Settings.SetString("blue", "Ana");
        t.Engine.Settings.Flush();
        // The second copy opens while "blue" is still saved, so from here on its view of the file
        // is out of date.
        using var second = HeadlessAgain(t).Engine;

        t.Engine.Settings.SetString("sound", "off");
        t.Engine.Settings.DeleteKey("blue");
        t.Engine.Settings.Flush();
        second.Settings.SetString("red", "Kim");
        // A save must apply just this copy's own changes to what the file holds now. Writing its
        // whole memory back would revive "blue" and drop "sound". The save also refreshes memory,
        // so the second copy sees "off" and no "blue" before a third engine confirms the same from
        // disk.
        second.Settings.Flush();

        Assert.Equal("off", second.Settings.GetString("sound"));
        Assert.False(second.Settings.HasKey("blue"));
        using var third = HeadlessAgain(t).Engine;
        Assert.Equal(("off", "Kim", false), (third.Settings.GetString("sound"), third.Settings.GetString("red"), third.Settings.HasKey("blue")));
    }

    [Fact]
    public void Changes_made_while_saves_are_under_way_all_reach_the_file()
    {
        using var t = new TestEngine();
        for (var i = 0; i < 300; i++)
        {
            t.Engine.Settings.SetInt("count", i);
            if (i % 7 == 0) t.Engine.Settings.SetString("key" + i, "v" + i);
            // Deletes the key set seven steps earlier. At i = 294, which divides by both 7 and 21,
            // key294 is set and key287 removed, the last such pair before the loop ends at 299. At
            // i = 0 the name is "key-7", which was never set, so deleting an absent key must do no
            // harm.
            if (i % 21 == 0) t.Engine.Settings.DeleteKey("key" + (i - 7));
        }
        t.Engine.Settings.Flush();

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(t.Engine.Paths.SettingsFile))!;
        Assert.Equal("299", saved["count"]);
        Assert.Equal("v294", saved["key294"]);
        Assert.False(saved.ContainsKey("key287"));
        // Memory must agree with the file too: a save that finishes late may not put an older
        // count back.
        Assert.Equal(299, t.Engine.Settings.GetInt("count"));
    }

    [Fact]
    public void A_sign_out_in_one_copy_is_not_undone_by_the_other_copys_next_save()
    {
        using var t = new TestEngine();
        t.Engine.Credentials.Set("playerToken", "secret-token");
        using var second = HeadlessAgain(t).Engine;

        t.Engine.Credentials.Delete("playerToken");
        // This copy loaded the token before it was deleted. Saving an unrelated key must take over
        // the deletion instead of writing the token back.
        second.Credentials.Set("deviceId", "d-1");

        Assert.False(second.Credentials.Has("playerToken"));
        using var third = HeadlessAgain(t).Engine;
        Assert.False(third.Credentials.Has("playerToken"));
        Assert.Equal("d-1", third.Credentials.Get("deviceId"));
    }

    [Fact]
    public void A_second_copy_on_one_profile_leaves_the_first_copys_log_file_whole()
    {
        using var t = new TestEngine();
        t.Engine.Log.Info("first copy starts");
        using var second = HeadlessAgain(t).Engine;
        second.Log.Info("second copy starts");
        t.Engine.Log.Info("first copy goes on");

        // The first engine still has the log open for writing, so the reader must share write
        // access or the open can fail. Nothing is flushed by hand, so lines have to reach the file
        // as they are logged.
        using var reader = new StreamReader(new FileStream(t.Engine.Paths.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var text = reader.ReadToEnd();
        Assert.Contains("first copy starts", text);
        Assert.Contains("first copy goes on", text);
        Assert.DoesNotContain("second copy starts", text);
    }

    [Fact]
    public void The_log_file_is_readable_by_its_owner_only_even_when_an_older_one_was_not()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        var log = t.Engine.Paths.LogFile;
        t.Engine.Log.Info("first run");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
        // Releases the log so that the next engine can take over the same file; while it is held,
        // another copy must leave it alone. The mode is then widened to 0644, and opening the log
        // again has to narrow it to 0600.
        t.Engine.Log.Dispose();
        File.SetUnixFileMode(log, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var again = HeadlessAgain(t).Engine;

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name with spaces")]
    public void Profile_names_that_could_leave_their_folder_are_refused(string profile)
    {
        // The check and the factory must agree, so that a caller who skips IsValidProfile is still
        // stopped. The rule is stricter than staying inside the folder: a name with spaces could
        // not climb out, yet it is refused. Throws wants exactly ArgumentException, not a derived
        // type.
        Assert.False(UserPaths.IsValidProfile(profile));
        Assert.Throws<ArgumentException>(() => UserPaths.ForProfile(profile));
    }

    /// A second engine on the same folder: the game restarted.
    private static Platform.HeadlessRunner HeadlessAgain(TestEngine t) => Platform.HeadlessRunner.Create(t.Folder);
}
