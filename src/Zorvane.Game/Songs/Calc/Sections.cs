using Zorvane.Menus;

namespace Game.Calc;

/// <summary>The song's practice sections: where the phrases of its timeline start, and their names.</summary>
public static class Sections
{
    public static readonly SongSection[] _table =
    [
        new(0, "Calc_Section_Intro"),
        new(690, "Calc_Section_PlacedRings"),
        new(1374, "Calc_Section_SideRings"),
        new(2634, "Calc_Section_LargeRings"),
        new(2700, "Calc_Section_Pendulum"),
        new(4030, "Calc_Section_NoteLanes"),
        new(4690, "Calc_Section_CurvedRings"),
        new(5270, "Calc_Section_SlowRings"),
        new(6690, "Calc_Section_Pendulum2"),
        new(8110, "Calc_Section_ComplexRings"),
        new(9490, "Calc_Section_Crash"),
    ];
}
