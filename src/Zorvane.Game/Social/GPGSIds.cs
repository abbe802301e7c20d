namespace Zorvane.Social;

/// <summary>
/// The service IDs of the four leaderboards and six achievements, under their console resource names. Lookups go
/// through the ID table ("GameIDs_Android"), which holds the same values; the content check compares the two.
/// </summary>
public static class GPGSIds
{
    public const string leaderboard_rainbow_socialism = "zv.lb.rainbow_socialism";
    public const string leaderboard_turkish_march = "zv.lb.turkish_march";
    public const string achievement_about_game = "zv.ach.about_game";
    public const string leaderboard_ievan_polkka = "zv.lb.ievan_polkka";
    public const string achievement_gear_shift = "zv.ach.gear_shift";
    public const string achievement_socialism_paradise = "zv.ach.socialism_paradise";
    public const string achievement_as_planned = "zv.ach.as_planned";
    public const string achievement_its_over_o = "zv.ach.its_over_o";
    public const string achievement_leek_spinner = "zv.ach.leek_spinner";
    public const string leaderboard_calc = "zv.lb.calc";
}
