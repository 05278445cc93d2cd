using System.Numerics;
using CsCheck;
using Mirefen.Engine.Physics;

namespace Mirefen.Engine.Tests.Physics;

public class ShapeTests
{
    // An L shape: the notch at the top right (1..2, 1..2) is outside.
    private static readonly Vector2[] L = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(1.5f, 1.5f, false)] // in the notch
    [InlineData(2f, 0.5f, true)]     // on an edge
    [InlineData(1f, 1f, true)]       // on the inner corner
    [InlineData(-0.01f, 1f, false)]
    [InlineData(3f, 3f, false)]
    public void A_point_is_inside_a_concave_polygon_only_where_the_polygon_is(float x, float y, bool inside)
    {
        Assert.Equal(inside, Polygon2D.Contains(L, new Vector2(x, y)));
        Assert.Equal(inside, Polygon2D.Contains(L.Reverse().ToArray(), new Vector2(x, y)));
    }

    [Fact]
    public void Fewer_than_three_corners_hold_nothing()
    {
        Assert.False(Polygon2D.Contains([new(0, 0), new(1, 1)], new Vector2(0.5f, 0.5f)));
        Assert.False(Polygon2D.Overlaps([new(0, 0), new(1, 1)], L));
    }

    [Theory]
    [InlineData(1.2f, 1.2f, 0.1f, false)] // circle inside the notch
    [InlineData(1.2f, 1.2f, 0.25f, true)] // reaches the inner edges
    [InlineData(0.5f, 0.5f, 0.1f, true)]  // inside
    [InlineData(-1f, 0.5f, 0.99f, false)]
    [InlineData(-1f, 0.5f, 1f, true)]     // touches the left edge
    public void A_circle_overlaps_a_polygon_when_it_reaches_an_edge_or_lies_inside(float x, float y, float r, bool overlap) =>
        Assert.Equal(overlap, Polygon2D.OverlapsCircle(L, new Vector2(x, y), r));

    [Theory]
    [InlineData(1.2f, 1.2f, 1.8f, 1.8f, false)] // box in the notch
    [InlineData(0.2f, 0.2f, 0.4f, 0.4f, true)]  // box inside the polygon
    [InlineData(-1f, -1f, 3f, 3f, true)]        // box around the polygon
    [InlineData(0.9f, 1.5f, 1.5f, 1.6f, true)]  // crosses an edge
    public void A_box_overlaps_a_polygon_when_edges_cross_or_one_holds_the_other(float x0, float y0, float x1, float y1, bool overlap) =>
        Assert.Equal(overlap, Polygon2D.OverlapsBox(L, new Vector2(x0, y0), new Vector2(x1, y1)));

    public static TheoryData<string, bool> Pairs3D => new()
    {
        { "sphere(0,0,0,1) sphere(1.9,0,0,1)", true },
        { "sphere(0,0,0,1) sphere(2.1,0,0,1)", false },
        { "box(0,0,0,1) sphere(1.5,1.5,0,0.6)", false }, // near the corner: the box's bounds reach, the box does not
        { "box(0,0,0,1) sphere(1.3,0.4,0,0.4)", true },
        { "capsule(0,0,0,0.5,4) sphere(0,1.9,0,0.5)", true },    // at the segment's end cap
        { "capsule(0,0,0,0.5,4) sphere(0.9,1.8,0,0.3)", false }, // beside the cap, inside the bounds
        { "capsule(0,0,0,0.5,4) capsule(0.9,0,0,0.5,4)", true },
        { "capsule(0,0,0,0.5,4) capsule(1.1,0,0,0.5,4)", false },
        { "capsule(0,0,0,0.5,4) box(1.2,2.2,0,0.5)", false },    // the box at the cap's corner
        { "capsule(0,0,0,0.5,4) box(0.9,0,0,0.5)", true },
    };

    [Theory]
    [MemberData(nameof(Pairs3D))]
    public void Three_d_shapes_overlap_exactly_not_by_their_bounds(string pair, bool overlap)
    {
        using var world = new TestWorld();
        var parts = pair.Split(' ').Select(Make).ToArray();
        parts[0].isTrigger = true;
        world.Loop.World.Physics.Step(0.02f);
        Assert.Equal(overlap, world.Loop.World.Physics.AreTouching(parts[0], parts[1]));
    }

    private static Collider Make(string text)
    {
        var kind = text[..text.IndexOf('(')];
        var n = text[(kind.Length + 1)..^1].Split(',').Select(float.Parse).ToArray();
        var obj = new Core.SceneObject(text) { localPosition = new Vector3(n[0], n[1], n[2]) };
        switch (kind)
        {
            case "sphere":
                var s = obj.AddComponent<SphereCollider>();
                s.radius = n[3];
                return s;
            case "box":
                var b = obj.AddComponent<BoxCollider>();
                b.size = new Vector3(n[3] * 2);
                return b;
            default:
                var c = obj.AddComponent<CapsuleCollider>();
                c.radius = n[3];
                c.height = n[4];
                return c;
        }
    }

    private struct Collect(List<(int, int)> pairs) : IPairSink
    {
        public void Pair(int i, int j) => pairs.Add((i, j));
    }

    [Fact]
    public void The_grid_finds_exactly_the_pairs_that_all_pairs_finds()
    {
        var box = Gen.Select(Gen.Float[-50, 50], Gen.Float[-50, 50], Gen.Float[-5, 5], Gen.Float[0, 6], Gen.Float[0, 6], Gen.Float[0, 3]);
        Gen.Select(box.Array[0, 120], Gen.Bool).Sample(t =>
        {
            var (boxes, flat) = t;
            var min = boxes.Select(b => new Vector3(b.Item1, b.Item2, flat ? 0 : b.Item3)).ToArray();
            var max = boxes.Select((b, i) => min[i] + new Vector3(b.Item4, b.Item5, flat ? 0 : b.Item6)).ToArray();
            // A few huge boxes take the path for boxes covering many cells.
            if (boxes.Length > 3) max[1] = min[1] + new Vector3(80, 80, flat ? 0 : 10);
            var expected = new List<(int, int)>();
            var got = new List<(int, int)>();
            var e = new Collect(expected);
            var g = new Collect(got);
            BroadPhase.FindPairsAllPairs(min, max, boxes.Length, ref e);
            new BroadPhase().FindPairs(min, max, boxes.Length, ref g); // samples run in parallel: one grid each
            got.Sort();
            Assert.Equal(expected, got);
        }, iter: 300);
    }
}
