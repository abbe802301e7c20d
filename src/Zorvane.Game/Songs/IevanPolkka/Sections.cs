using Zorvane.Menus;

namespace Game.IevanPolkka;

/// <summary>The song's practice sections: where the phrases of its timeline start, and their names.</summary>
public static class Sections
{
    public static readonly SongSection[] _table =
    [
        new(0, "IevanPolkka_Section_Tutorial"),
        new(1026, "IevanPolkka_Section_Dodge"),
        new(1986, "IevanPolkka_Section_PauseArea"),
        new(2946, "IevanPolkka_Section_Corners"),
        new(3906, "IevanPolkka_Section_BeatCore"),
        new(4866, "IevanPolkka_Section_Tips"),
        new(5586, "IevanPolkka_Section_Countdown"),
        new(5850, "IevanPolkka_Section_Rings"),
        new(6840, "IevanPolkka_Section_Fans"),
        new(7800, "IevanPolkka_Section_EdgeBullets"),
    ];
}
