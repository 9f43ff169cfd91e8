/*
 * Checks which corners of a level's surfaces are drawn square and which edges count as joined when
 * surfaces touch or overlap. The table feeds layouts straight to SurfaceJoins.Of, and the last
 * test builds a whole level to see that the same results reach its sprites.
 */
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

public class SurfaceJoinTests
{
    const RectCorners TR = RectCorners.TopRight, TL = RectCorners.TopLeft, BL = RectCorners.BottomLeft, BR = RectCorners.BottomRight;
    const RectEdges Top = RectEdges.Top, Left = RectEdges.Left, Bottom = RectEdges.Bottom, Right = RectEdges.Right;

    static LevelSurface S(float x0, float x1, float bottom, float top, PlayerColor color = PlayerColor.White) => new(x0, x1, bottom, top, color, 0);

    /// <summary>
    /// Each row holds a name, the surfaces and one expected join per surface in the same order. A
    /// corner turns square as soon as another surface touches it, even at a point, but an edge is
    /// joined only if it is covered along its whole length. In the step up, the wall's left side
    /// runs from -6 to 4 and the floor covers it only up to 0, so its lower corner is square and
    /// the edge stays unjoined.
    /// </summary>
    public static TheoryData<string, LevelSurface[], SurfaceJoin[]> Layouts => new()
    {
        { "a lone block keeps every corner round", [S(0, 4, 0, 1)], [new(RectCorners.None, RectEdges.None)] },
        {
            // The deeper one's side reaches below the other: only partly covered, so not joined.
            "two floors end to end at the same height, one of them deeper, of two colours",
            [S(0, 10, -6, 0), S(10, 20, -9, 0, PlayerColor.Red)],
            [new(TR | BR, Right), new(TL, RectEdges.None)]
        },
        {
            // The low floor's corner against the wall is inner; the wall's top corner and its side above the floor stay outer.
            "a step up",
            [S(0, 10, -6, 0), S(10, 16, -6, 4)],
            [new(TR | BR, Right), new(BL, RectEdges.None)]
        },
        {
            "a block standing on a floor",
            [S(0, 10, -6, 0), S(4, 5, 0, 0.5f, PlayerColor.Black)],
            [new(RectCorners.None, RectEdges.None), new(BL | BR, Bottom)]
        },
        {
            "a piece stacked on one of its own width",
            [S(0, 4, 0, 2), S(0, 4, 2, 3)],
            [new(TL | TR, Top), new(BL | BR, Bottom)]
        },
        {
            "overlapping pieces",
            [S(0, 10, -6, 0), S(8, 20, -6, 0)],
            [new(TR | BR, Right), new(TL | BL, Left)]
        },
        {
            // The pit's floor meets the decks only at points: square there, but no edge is covered.
            "a pit between two decks",
            [S(0, 10, -6, 0), S(10, 13, -9, -6, PlayerColor.Black), S(13, 20, -6, 0)],
            [new(BR, RectEdges.None), new(TL | TR, RectEdges.None), new(BL, RectEdges.None)]
        },
        {
            "a floor whose end is covered by two pieces together",
            [S(0, 10, -6, 0), S(10, 12, -6, -3), S(10, 12, -3, 0)],
            [new(TR | BR, Right), new(TL | BL | TR, Left | Top), new(TL | BL | BR, Left | Bottom)]
        },
        {
            "a gap of a hair's width is still a gap",
            [S(0, 10, -6, 0), S(10.1f, 20, -6, 0)],
            [new(RectCorners.None, RectEdges.None), new(RectCorners.None, RectEdges.None)]
        },
    };

    /// <summary>
    /// The results are compared by value and in order; the layout's name serves only to make a
    /// failure readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Only_corners_no_other_surface_touches_are_round(string layout, LevelSurface[] surfaces, SurfaceJoin[] expected)
        => Assert.True(expected.SequenceEqual(SurfaceJoins.Of(surfaces)), $"{layout}: {string.Join(", ", SurfaceJoins.Of(surfaces))}");

    [Fact]
    public void A_built_level_hands_the_joins_to_its_surface_sprites()
    {
        var level = LevelFile.Parse("""
            level: 2
            title: Joins
            song: first-light.song
            surface -20 10 -6 0 white
            surface 10 30 -6 0 red
            surface 30 40 -6 4 white
            finish 38 4
            """, "joins.level", _ => 0.5);
        var world = new GameWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        world.Engine.Scenes.Set(level.Number, "Level2", s => LevelScene.Build(s, level, new LevelRunOptions()));
        world.Engine.Scenes.Load(level.Number);
        // Loading does not switch scenes at once, so frames are run until the level is active, 600
        // at most.
        Assert.True(world.Host.RunUntil(() => world.Engine.Scenes.ActiveIndex == level.Number, 600));
        var sprites = world.Engine.Find("Course")!.Children.Select(c => c.GetComponent<Sprite>()!);
        // The middle surface is covered on both sides, by an equal neighbour and by the taller
        // wall, so it has four square corners. The wall's side reaches 4 units above it and stays
        // unjoined.
        Assert.Equal([(TR | BR, Right), (TL | BL | TR | BR, Left | Right), (BL, RectEdges.None)],
            sprites.Select(s => (s.SquareCorners, s.JoinedEdges)));
    }
}
