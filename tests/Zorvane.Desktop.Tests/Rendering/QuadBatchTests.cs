using Microsoft.Xna.Framework;
using Zorvane.Desktop.Rendering;

namespace Zorvane.Desktop.Tests.Rendering;

/// <summary>The stage's quads land where the framework's sprite batch put them: pivot, scale and turn.</summary>
[Collection(ProcessCollection.Name)]
public sealed class QuadBatchTests
{
    // A 4x2 texel part, two pixels a texel, pivot at texel (1, 1), drawn at (100, 50).
    private static readonly Rectangle Part = new(10, 20, 4, 2);
    private static readonly Vector2 At = new(100, 50), Pivot = new(1, 1), Twice = new(2, 2);

    public static TheoryData<float, Vector2, Vector2, Vector2, Vector2> Turns => new()
    {
        // Unturned: the pivot lands on the position, the part spans 8 x 4 pixels.
        { 0f, new(98, 48), new(106, 48), new(98, 52), new(106, 52) },
        // A quarter turn is clockwise on screen (y down): the top edge then runs downwards.
        { MathF.PI / 2, new(102, 48), new(102, 56), new(98, 48), new(98, 56) },
        { MathF.PI, new(102, 52), new(94, 52), new(102, 48), new(94, 48) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Corners_turn_clockwise_about_the_pivot(float rotation, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight)
    {
        var c = QuadBatch.Corners(Part, At, Pivot, Twice, rotation);
        foreach (var (got, want) in new[] { (c.TopLeft, topLeft), (c.TopRight, topRight), (c.BottomLeft, bottomLeft), (c.BottomRight, bottomRight) })
        {
            Assert.Equal(want.X, got.X, 3);
            Assert.Equal(want.Y, got.Y, 3);
        }
    }
}
