namespace Ninefold.Tests.Game;

/// <summary>
/// Text boards shared by the board, play and effect tests (nine lines, top row first; the letters are the
/// board fixture's: g b r y p o cubes, H V M special pieces, X S I K L C G U obstacles).
/// </summary>
public static class Boards
{
    /// <summary>Green everywhere: one group of 81.</summary>
    public const string Open = """
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        ggggggggg
        """;

    /// <summary>Red and green alternating: no group anywhere, every tap a lone cube.</summary>
    public const string Checker = """
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        """;

    /// <summary>Lanes: every cell falls straight down.</summary>
    public const string Down = """
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        vvvvvvvvv
        """;

    /// <summary>Lanes: none, so cleared cells stay empty and a clear can be read off the board afterwards.</summary>
    public const string NoLanes = """
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        xxxxxxxxx
        """;

    /// <summary>Lane origins: none, so nothing new drops in.</summary>
    public const string NoOrigins = """
        .........
        .........
        .........
        .........
        .........
        .........
        .........
        .........
        .........
        """;
}
