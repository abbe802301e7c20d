/*
 * Holds one fixed table of start positions and name strings for the song's sections.
 */
using Zorvane.Menus;

namespace Game.TurkishMarch;

/// <summary>The song's practice sections: where the phrases of its timeline start, and their names.</summary>
public static class Sections
{
    /// <summary>
    /// Starts rise from row to row, and a row gives no end: A1 begins at 90 and B1 at 935, so A1
    /// spans 845.
    /// </summary>
    public static readonly SongSection[] _table =
    [
        new(0, "TurkishMarch_Section_Intro"),
        new(90, "TurkishMarch_Section_A1"),
        new(935, "TurkishMarch_Section_B1"),
        new(1370, "TurkishMarch_Section_A2"),
        new(1800, "TurkishMarch_Section_B2"),
        new(2235, "TurkishMarch_Section_A3"),
        new(2670, "TurkishMarch_Section_C1"),
        new(3590, "TurkishMarch_Section_D1"),
        new(5270, "TurkishMarch_Section_D2"),
        new(6170, "TurkishMarch_Section_C2"),
        new(7100, "TurkishMarch_Section_E1"),
        new(7880, "TurkishMarch_Section_Lines"),
        new(8250, "TurkishMarch_Section_E2"),
    ];
}
