/*
 * Runs the check-content command as a separate process and reads its exit code and output lines.
 * The first test expects a clean report on the shipped content. The second copies that content to
 * a temporary folder, plants faults with Delete, WriteAllText and Edit, and expects exactly the
 * lines those faults cause. The faults interact, so a new one may add several lines or change the
 * total.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>`Zorvane.Sim check-content` on the shipped content, and on a copy with one fault of every kind.</summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// Null checks the shipped content. Problems are the standard output lines that do not start
    /// with "checked "; standard error is only added to the text shown when an assertion fails.
    /// </summary>
    private static async Task<(int Code, string[] Problems, string Output)> RunCheck(string? contentRoot)
    {
        var (code, output, errors) = contentRoot == null ? await SimProcess.Run("check-content") : await SimProcess.Run("check-content", "--content", contentRoot);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (code, lines.Where(l => !l.StartsWith("checked ", StringComparison.Ordinal)).ToArray(), output + errors);
    }

    [Fact]
    public async Task The_shipped_content_has_everything_the_code_names()
    {
        var (code, problems, output) = await RunCheck(null);
        Assert.True(code == 0, output);
        Assert.Empty(problems);
        Assert.Contains(": 0 problem(s)", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_copy_reports_each_problem_on_one_line_and_fails()
    {
        var root = Path.Combine(Path.GetTempPath(), "zorvane-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(ResourceStore.DefaultContentRoot, root);
            File.Delete(Path.Combine(root, "Shapes/Common/Bullet_Red.json"));
            // The shape file stays in place and readable, so the fault reported is the image it
            // names.
            Edit(root, "Shapes/Common/Bullet_Blue.json", s => s.Replace("\"Bullet_Blue\"", "\"NoSuchImage\"", StringComparison.Ordinal));
            File.Delete(Path.Combine(root, "UI/UIOption.json"));
            File.WriteAllText(Path.Combine(root, "UI/UIAbout.json"), "{ \"type\": \"wheel\" }");
            Edit(root, "UI/UIMessageBox.json", s => s.Replace("\"behaviour\": \"UIMessageBox\"", "\"behaviour\": \"UIMsgBox\"", StringComparison.Ordinal));
            // No constant names this template, yet its text key must be reported, so the check
            // also walks the templates found in the folder.
            File.WriteAllText(Path.Combine(root, "UI/Extra.json"), "{ \"type\": \"text\", \"textKey\": \"Extra_Label\" }");
            // The song's script stays, so the report names the script as the one asking for the
            // missing entry.
            File.Delete(Path.Combine(root, "BeatInfos/Calc.json"));
            // The entry itself is valid but nothing goes with it, which causes seven lines:
            // script, album art, title string, leaderboard id, achievement id and two achievement
            // strings. The author key is borrowed from Calc, so it causes none.
            File.WriteAllText(Path.Combine(root, "BeatInfos/Extra.json"), """
                { "_namespace": "Extra", "_listPriority": 9, "_titleString": { "table": "UI", "key": "Extra_Title" },
                  "_authorString": { "table": "UI", "key": "Calc_Author" }, "_difficulty": "Hard", "_clearAchievementKey": "ClearExtra" }
                """);
            // Only the Japanese table loses the key, so one line for Contents.ja is expected and
            // none for English.
            Edit(root, "Localization/Contents.ja.json", s => s.Replace("\"IevanPolkka_Text_Tip2\"", "\"Tip2_Renamed\"", StringComparison.Ordinal));
            // One renamed key gives two lines, because both a constant and the UITitle template
            // name it.
            Edit(root, "Localization/UI.en.json", s => s.Replace("\"Menu_Start\"", "\"Menu_Begin\"", StringComparison.Ordinal));
            // With the whole table gone, the keys missing from UI are reported for English only.
            File.Delete(Path.Combine(root, "Localization/UI.ja.json"));
            // An id is lost in two ways: a renamed key and an emptied value. The emptied one gives
            // two lines, since zv.ach.gear_shift then also has no entry that maps to it.
            Edit(root, "GameIDs_Android.txt", s => s.Replace("leaderboardCalc,", "leaderboard_calc,", StringComparison.Ordinal)
                .Replace("achievementGearShift,zv.ach.gear_shift", "achievementGearShift,\"\"", StringComparison.Ordinal));

            var (code, problems, output) = await RunCheck(root);

            Assert.True(code == 1, output);
            // These 19 lines are compared in full but in any order. With the two broken templates
            // they must make up the whole report of 21.
            string[] expected =
            [
                "missing shape Shapes/Common/Bullet_Red (named in ShapeNames._bulletRed)",
                "missing image NoSuchImage (named in Shapes/Common/Bullet_Blue)",
                "missing template UI/UIOption (named in Define._uiOptionPath)",
                "missing table Localization/UI.ja (named in StringTableName._ui)",
                "missing catalog BeatInfos/Calc (named in Game.Calc.GameLogic)",
                "missing script Game.Extra.GameLogic (named in BeatInfos/Extra)",
                "missing album-art AlbumArts/Extra (named in BeatInfos/Extra)",
                "missing string UI.en/Extra_Title (named in BeatInfos/Extra._titleString)",
                "missing string UI.en/Extra_Label (named in UI/Extra)",
                "missing string UI.en/Menu_Start (named in UIStringKey._menuStart)",
                "missing string UI.en/Menu_Start (named in UI/UITitle)",
                "missing string Contents.ja/IevanPolkka_Text_Tip2 (named in Game.IevanPolkka.GameLogic._textTip2)",
                "missing game-id leaderboardCalc (named in Game.Calc.GameLogic)",
                "missing game-id achievementGearShift (named in AchievementKey._changeMoveSensitivity)",
                "missing game-id leaderboardExtra (named in BeatInfos/Extra)",
                "missing game-id achievementClearExtra (named in BeatInfos/Extra._clearAchievementKey)",
                "missing string UI.en/Achievement_ClearExtra (named in BeatInfos/Extra._clearAchievementKey)",
                "missing string UI.en/Achievement_ClearExtra_Desc (named in BeatInfos/Extra._clearAchievementKey)",
                "missing console-id zv.ach.gear_shift (named in GPGSIds.achievement_gear_shift)",
            ];
            Assert.All(expected, line => Assert.Contains(line, problems));
            var broken = problems.Where(l => l.StartsWith("broken ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, broken.Length);
            // Only the start is compared, as the rest is the loader's own message about the
            // unknown type.
            Assert.Contains(broken, l => l.StartsWith("broken template UI/UIAbout (named in Define._uiAboutPath): ", StringComparison.Ordinal));
            Assert.Contains("broken template UI/UIMessageBox (named in Define._uiMessageBoxPath): 'behaviour' names a window kind the game does not know: UIMsgBox", broken);
            // Nothing else: a missing table is one line, not one per key.
            Assert.True(expected.Length + 2 == problems.Length, output);
        }
        finally
        {
            // If the copy fails before the folder exists, deleting it would throw and hide the
            // first error.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The folders are made first because File.Copy does not create them.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Fails when the change has no effect, so a reworded shipped file cannot silently leave a
    /// fault unplanted.
    /// </summary>
    private static void Edit(string root, string path, Func<string, string> change)
    {
        var file = Path.Combine(root, path);
        var before = File.ReadAllText(file);
        var after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(file, after);
    }
}
