using Zorvane.Menus;

namespace Game.RainbowSocialism;

/// <summary>The song's practice sections: where the phrases of its timeline start, and their names.</summary>
public static class Sections
{
    public static readonly SongSection[] _table =
    [
        new(0, "RainbowSocialism_Section_Opening"),
        new(469, "RainbowSocialism_Section_Aims"),
        new(890, "RainbowSocialism_Section_CornerWaves"),
        new(1750, "RainbowSocialism_Section_Crosses"),
        new(2580, "RainbowSocialism_Section_BackwardStep"),
        new(3026, "RainbowSocialism_Section_Solo"),
        new(4730, "RainbowSocialism_Section_CornerWaves2"),
        new(5590, "RainbowSocialism_Section_Crosses2"),
        new(6410, "RainbowSocialism_Section_Crash"),
    ];
}
