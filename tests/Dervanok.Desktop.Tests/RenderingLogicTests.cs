/*
 * Checks the parts of drawing and sound that can be judged by numbers, without opening a window.
 * Most tests follow the renderer's path: PrimitiveGeometry supplies a shape, MeshBatch places and
 * lights it, and a DrawStream picks what a ViewFrustum can see, with a DetailView choosing between
 * finer and coarser versions. A stream is filled with AddVisible, closed with Finish and only then
 * read; Clear makes it ready for another view. The remaining tests cover sky colours, text layout,
 * WAV encoding and generated sounds.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// No state is kept between tests: each makes its own worlds, batches and streams. The primitive
/// shapes are shared objects, which is why some checks compare them by reference.
/// </summary>
public sealed class RenderingLogicTests
{
    [Fact]
    public void Primitives_are_wound_outward_and_fit_the_unit_size()
    {
        // The uneven splits, such as 3 by 1 by 2, would show up an axis mix-up that equal splits
        // hide.
        PrimitiveGeometry[] all =
        [
            PrimitiveGeometry.Box, PrimitiveGeometry.GridBox(8, 8, 8), PrimitiveGeometry.GridBox(3, 1, 2), PrimitiveGeometry.Plane,
            PrimitiveGeometry.GridPlane(16, 16), PrimitiveGeometry.GridPlane(5, 2), PrimitiveGeometry.Tuft,
            .. PrimitiveGeometry.SphereDetail, .. PrimitiveGeometry.CylinderDetail,
        ];
        foreach (var g in all)
        {
            // Positions are read as a plain triangle list, three entries to a triangle.
            Assert.Equal(0, g.VertexCount % 3);
            for (int i = 0; i < g.VertexCount; i += 3)
            {
                var a = g.Positions[i];
                // The cross product of two edges gives the direction the winding faces: (1,0,0)
                // and (0,1,0) give (0,0,1). The corner normals are summed because those of a round
                // shape differ within a triangle.
                var face = Vector3.Cross(g.Positions[i + 1] - a, g.Positions[i + 2] - a);
                var n = g.Normals[i] + g.Normals[i + 1] + g.Normals[i + 2];
                Assert.True(Vector3.Dot(face, n) > 0f, $"triangle {i / 3} faces inward");
            }

            foreach (var p in g.Positions)
            {
                // Shapes are centred on the origin and one unit wide, so no coordinate passes 0.5;
                // the extra 0.0001 allows for rounding.
                Assert.InRange(MathF.Abs(p.X), 0f, 0.5001f);
                Assert.InRange(MathF.Abs(p.Y), 0f, 0.5001f);
                Assert.InRange(MathF.Abs(p.Z), 0f, 0.5001f);
            }
        }

        // Six faces of two triangles make 6 × 2 × 3 = 36 vertices, which share 8 positions and 6
        // normals.
        Assert.Equal(36, PrimitiveGeometry.Box.VertexCount);
        Assert.Equal(8, PrimitiveGeometry.Box.UniquePositions.Length);
        Assert.Equal(6, PrimitiveGeometry.Box.UniqueNormals.Length);
    }

    /// <summary>
    /// Level 0 is for the smallest size on screen and level 2 for the largest.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Sphere, 5f, 1f, 0)]
    [InlineData(MeshShape.Sphere, 30f, 1f, 1)]
    [InlineData(MeshShape.Sphere, 200f, 1f, 2)]
    [InlineData(MeshShape.Cylinder, 5f, 1f, 0)]
    [InlineData(MeshShape.Cylinder, 200f, 1f, 2)]
    public void Round_shapes_get_detail_by_their_size_on_screen(MeshShape shape, float pixels, float size, int level)
    {
        var detail = shape == MeshShape.Sphere ? PrimitiveGeometry.SphereDetail : PrimitiveGeometry.CylinderDetail;
        // The very same object must come back, so asking for a shape does not build it again.
        Assert.Same(detail[level], PrimitiveGeometry.For(shape, pixels, new Vector3(size)));
    }

    /// <summary>
    /// Each cell is two triangles. The 200 by 6 plane gets 8 cells along and one across, 16
    /// triangles. A box counts its three pairs of faces: the wall with 3, 1 and 1 cells has 2 × 2 ×
    /// (3 + 3 + 1) = 28.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Plane, 10f, 1f, 10f, 2)] // small: one quad
    [InlineData(MeshShape.Plane, 400f, 1f, 400f, 2 * 16 * 16)] // a ground: the finest grid
    [InlineData(MeshShape.Plane, 200f, 1f, 6f, 2 * 8)] // a road strip: cells along its length only
    [InlineData(MeshShape.Box, 10f, 10f, 10f, 12)]
    [InlineData(MeshShape.Box, 400f, 400f, 400f, 2 * 2 * 3 * 8 * 8)]
    [InlineData(MeshShape.Box, 60f, 3f, -10f, 2 * 2 * ((3 * 1) + (3 * 1) + (1 * 1)))] // a long wall, mirrored
    public void Large_grounds_and_walls_get_cells_along_their_long_sides_so_fog_can_fade_along_them(MeshShape shape, float x, float y, float z, int triangles)
    {
        var g = PrimitiveGeometry.For(shape, 30f, new Vector3(x, y, z));
        Assert.Equal(triangles, g.Triangles.Length / 3);

        // No cell is longer than a grid cell unless the side has the most cells it can have.
        int most = shape == MeshShape.Plane ? PrimitiveGeometry.MaxPlaneCells : PrimitiveGeometry.MaxBoxCells;
        // A mirrored side has a negative size, so lengths are compared without sign: -10 counts as
        // 10.
        var size = Vector3.Abs(new Vector3(x, y, z));
        // Shapes no larger than this stay unsplit, and the cell rule does not apply to them.
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > PrimitiveGeometry.GridSize)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                // Counts the distinct coordinates along one axis: four of them mean three cells.
                // Rounding merges values that differ only by float error.
                var coords = g.UniquePositions.Select(p => MathF.Round(axis == 0 ? p.X : axis == 1 ? p.Y : p.Z, 4)).Distinct().Order().ToArray();
                int cells = coords.Length - 1;
                float length = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
                // Zero cells means a flat axis, as in a plane's height, and is accepted before the
                // division. The 60 unit wall has 3 cells of 20 units.
                Assert.True(cells == most || cells == 0 || length / cells <= PrimitiveGeometry.GridCell, $"axis {axis}: {cells} cells over {length} units");
            }
        }

        // Made once for each split.
        Assert.Same(g, PrimitiveGeometry.For(shape, 30f, new Vector3(x, y, z)));
    }

    [Fact]
    public void A_distant_sphere_seen_through_the_narrow_scope_gets_the_fine_detail()
    {
        // A distant sphere seen through a narrow scope is big on screen: the scope gets the fine one.
        var wide = new DetailView(Vector3.Zero, 60f, 480);
        var scope = new DetailView(Vector3.Zero, 3f, 480);
        // By perspective one unit at 300 spans 480 / (2 × 300 × tan 30°), about 1.4 pixels, in the
        // wide view, and about 31 with tan 1.5° in the scope. The two fall on either side of 12.
        Assert.True(wide.PixelsAcross(new Vector3(0, 0, 300), 0.5f) < 12f);
        Assert.True(scope.PixelsAcross(new Vector3(0, 0, 300), 0.5f) > 12f);
    }

    [Fact]
    public void A_camera_gets_only_the_faces_it_can_see()
    {
        var light = new LightModel(new SceneEnvironment());
        var source = new MeshBatch();
        source.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(0, 0, 10), Rgba.White, false, light);
        source.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(0, 0, -10), Rgba.White, false, light);
        // At depth 10 this view reaches about 9.6 units to each side, so 500 is far outside.
        source.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(500, 0, 10), Rgba.White, false, light);

        // Looking along +Z from the origin: of the box ahead only its near face (two triangles);
        // the box behind and the one far to the side are outside the view.
        var view = new DrawStream();
        view.AddVisible(source, new ViewFrustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 1000f));
        view.Finish();
        Assert.Equal(6, view.IndexCount);
        // The box is centred at 10 and half a unit deep, so its near face lies at 9.5.
        Assert.All(view.DrawnCorners(), p => Assert.Equal(9.5f, p.Z, 3));

        // Only the box that shows sends its corners.
        Assert.Equal(PrimitiveGeometry.Box.CornerCount, view.CornerCount);

        // From above and to a corner, three faces show.
        var eye = new Vector3(5, 5, 5);
        // Without Clear the first view's triangles would be counted again.
        view.Clear();
        view.AddVisible(source, new ViewFrustum(eye, new Vector3(0, 0, 10) - eye, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 1000f));
        view.Finish();
        // Three faces of two triangles give 3 × 2 × 3 = 18 indices.
        Assert.Equal(18, view.IndexCount);
    }

    [Fact]
    public void A_trimmed_batch_keeps_what_it_holds_and_grows_again()
    {
        // 400 boxes (9,600 corners) grow the batch past its first arrays; trimmed, it must still
        // draw every box where it was, and take more.
        var light = new LightModel(new SceneEnvironment());
        var batch = new MeshBatch();
        for (int i = 0; i < 400; i++)
        {
            // Boxes are 3 units apart, so each corner's position tells which box it belongs to.
            batch.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(i * 3, 0, 20), Rgba.White, false, light);
        }

        // Copied out before trimming, so the later comparison does not read the batch against
        // itself.
        var before = Enumerable.Range(0, batch.CornerCount).Select(batch.Corner).ToArray();
        batch.TrimToSize();
        for (int i = 400; i < 800; i++)
        {
            batch.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(i * 3, 0, 20), Rgba.White, false, light);
        }

        Assert.Equal(800, batch.PartCount);
        Assert.Equal(800 * PrimitiveGeometry.Box.CornerCount, batch.CornerCount);
        Assert.Equal(before, Enumerable.Range(0, before.Length).Select(batch.Corner));
        // The last box is centred at x = 799 × 3 = 2397, so the greatest corner of the boxes added
        // after trimming has x = 2397.5.
        Assert.Equal(new Vector3((799 * 3) + 0.5f, 0.5f, 20.5f), Enumerable.Range(before.Length, batch.CornerCount - before.Length).Select(batch.Corner).Aggregate(Vector3.Max));

        // A camera sees the same of it as of a batch never trimmed.
        var whole = new MeshBatch();
        for (int i = 0; i < 800; i++)
        {
            whole.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(i * 3, 0, 20), Rgba.White, false, light);
        }

        // From 2,000 units back the view is about 1,900 units wide to each side, enough for the
        // whole row of 2,400 with the eye near its middle.
        var frustum = new ViewFrustum(new Vector3(1200, 0, -2000), Vector3.UnitZ, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 5000f);
        var view = new DrawStream();
        view.AddVisible(batch, frustum);
        view.Finish();
        var wholeView = new DrawStream();
        wholeView.AddVisible(whole, frustum);
        wholeView.Finish();
        // 800 near faces alone would give 4,800 indices; boxes off to the side show a second face
        // as well, so the total must be higher.
        Assert.True(view.IndexCount > 800 * 6);
        Assert.Equal(wholeView.IndexCount, view.IndexCount);
        // Compares the order of the corners too, not only their number.
        Assert.Equal(wholeView.DrawnCorners(), view.DrawnCorners());
    }

    [Fact]
    public void A_cameras_view_of_the_static_set_is_culled_again_when_anything_it_is_seen_through_changes()
    {
        var light = new LightModel(new SceneEnvironment());
        var statics = new MeshBatch();
        statics.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(0, 0, 10), Rgba.White, false, light);
        var seen = new SceneRenderer.StaticView();

        // The defaults describe one fixed view, so a call that names a single argument changes
        // just that one thing.
        SceneRenderer.ViewKey Key(Vector3 eye, Vector3 forward, Vector3 up, float fov = 60f, float aspect = 800f / 480f, float near = 0.1f, float far = 1000f, int version = 1) =>
            new(eye, forward, up, fov, aspect, near, far, version);
        // Builds frustum and detail from the key itself, so the three cannot disagree. The result
        // tells whether the view was culled again.
        bool Refresh(SceneRenderer.ViewKey k) =>
            seen.Refresh(k, statics, new ViewFrustum(k.Eye, k.Forward, k.Up, k.Fov, k.Aspect, k.Near, k.Far), new DetailView(k.Eye, k.Fov, 480));

        var ahead = Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        // Nothing has been kept yet, so the first call has to cull.
        Assert.True(Refresh(ahead));
        Assert.Equal(6, seen.Stream.IndexCount);

        // Held still, the view is not culled again, and keeps what it saw.
        Assert.False(Refresh(ahead));
        Assert.Equal(6, seen.Stream.IndexCount);

        // Turned away, the box leaves the picture at once; turned back, it returns.
        Assert.True(Refresh(Key(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY)));
        Assert.Equal(0, seen.Stream.IndexCount);
        Assert.True(Refresh(ahead));
        Assert.Equal(6, seen.Stream.IndexCount);

        // Every other change to the view, each from the view ahead: culled again.
        var changes = new[]
        {
            Key(new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, fov: 3f),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, aspect: 1f),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, near: 0.5f),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, far: 8f),
            Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, version: 2),
        };
        foreach (var changed in changes)
        {
            Assert.True(Refresh(changed), $"{changed} was taken for the view ahead");
            // Going back to the view ahead makes the next change differ from the kept view in one
            // thing only. It must cull too, since just the latest view is kept.
            Assert.True(Refresh(ahead));
        }

        // A far plane short of the box: it is not drawn.
        Refresh(Key(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, far: 8f));
        // The near face lies at 9.5, beyond the far plane at 8.
        Assert.Equal(0, seen.Stream.IndexCount);
    }

    [Theory]
    [InlineData(MeshShape.Sphere, 20f, 60f, false)] // 1 unit at 20: about 21 pixels of the canvas
    [InlineData(MeshShape.Sphere, 80f, 60f, true)] // at 80: 5 pixels
    [InlineData(MeshShape.Sphere, 80f, 3f, false)] // the same through the narrow scope: 106 pixels
    [InlineData(MeshShape.Tuft, 30f, 60f, false)]
    [InlineData(MeshShape.Tuft, 120f, 60f, true)]
    [InlineData(MeshShape.Box, 400f, 60f, false)] // boxes have one detail only
    public void A_still_shape_is_drawn_coarse_where_it_looks_small_and_whole_where_it_looks_large(MeshShape shape, float distance, float fov, bool coarse)
    {
        var world = new World();
        var o = world.CreateObject("thing");
        o.LocalPosition = new Vector3(0, 0, distance);
        var r = o.Add(new MeshRenderer { Shape = shape, Static = true });
        var batch = new MeshBatch();
        // AddBanded puts a shape into the batch in more than one detail, and AddVisible chooses
        // between them by the DetailView it is given.
        batch.AddBanded(r, new LightModel(new SceneEnvironment()));

        var eye = Vector3.Zero;
        var view = new DrawStream();
        view.AddVisible(batch, new ViewFrustum(eye, Vector3.UnitZ, Vector3.UnitY, fov, 800f / 480f, 0.1f, 1000f), new DetailView(eye, fov, 480));
        view.Finish();

        // Exactly one of the two is drawn: the coarse one has fewer corners.
        var usual = PrimitiveGeometry.For(shape, 30f, Vector3.One);
        // CoarseFor is asked only in the coarse cases, because a box has no second detail to
        // return.
        var expected = coarse ? PrimitiveGeometry.CoarseFor(shape, out _)! : usual;
        Assert.Equal(expected.CornerCount, view.CornerCount);
        // Guards the check above: if both details had equally many corners, the count could not
        // tell which was drawn.
        Assert.True(!coarse || expected.CornerCount < usual.CornerCount);

        // A stream made without a camera's detail (tests, tools) draws the usual one.
        view.Clear();
        view.AddVisible(batch, new ViewFrustum(eye, Vector3.UnitZ, Vector3.UnitY, fov, 800f / 480f, 0.1f, 1000f));
        view.Finish();
        Assert.Equal(usual.CornerCount, view.CornerCount);
    }

    [Theory]
    [InlineData(MeshShape.Sphere, false)]
    [InlineData(MeshShape.Cylinder, false)]
    [InlineData(MeshShape.Tuft, false)]
    [InlineData(MeshShape.Tuft, true)] // seen from a known eye: a third twin, the speck
    public void At_every_distance_exactly_one_twin_of_a_still_shape_is_drawn(MeshShape shape, bool fromEye)
    {
        var world = new World();
        var o = world.CreateObject("thing");
        var r = o.Add(new MeshRenderer { Shape = shape, Static = true });
        // An uneven scale and a turn make sure the choice does not rest on a shape of unit size
        // seen straight on.
        o.LocalScale = new Vector3(0.7f, 1.3f, 0.7f);
        o.LocalEulerAngles = new Vector3(0, 70, 0);
        var view = new DrawStream();
        int usual = PrimitiveGeometry.For(shape, 30f, Vector3.One).CornerCount;
        int coarse = PrimitiveGeometry.CoarseFor(shape, out _)!.CornerCount;
        // The versions are told apart by corner count alone. Without a known eye there is no
        // speck, and -1 is a count that can never occur.
        int speck = fromEye ? PrimitiveGeometry.SpeckFor(shape, out _)!.CornerCount : -1;
        var seen = new HashSet<int>();
        // Steps of a quarter unit give 1,192 distances, close enough together to probe the points
        // where one version hands over to the next.
        for (float d = 2f; d < 300f; d += 0.25f)
        {
            o.LocalPosition = new Vector3(0, 0, d);
            // A batch holds the pose a shape had when it was added, so each distance needs a new
            // one.
            var batch = new MeshBatch();
            batch.AddBanded(r, new LightModel(new SceneEnvironment()), fromEye ? Vector3.Zero : null);
            view.Clear();
            view.AddVisible(batch, new ViewFrustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 1000f), new DetailView(Vector3.Zero, 60f, 480));
            view.Finish();
            // A gap between two ranges would give 0 corners and an overlap would give the sum of
            // two counts; both fail here.
            Assert.True(view.CornerCount == usual || view.CornerCount == coarse || view.CornerCount == speck, $"at {d}: {view.CornerCount} corners drawn (usual {usual}, coarse {coarse}, speck {speck})");
            seen.Add(view.CornerCount);
        }

        // Every version must have had its turn, otherwise the loop would have proved nothing about
        // the changeovers.
        Assert.Equal(fromEye ? 3 : 2, seen.Count);
    }

    /// <summary>
    /// A box that looks small leaves out a face it shows nearly edge on (it would cover under a
    /// pixel); the same face is drawn when the box looks large, or when it is turned further
    /// toward the eye.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.05f, 2)] // 4.8 pixels across, the side 87° from the eye: its front only
    [InlineData(20f, 0.05f, 4)] // 36 pixels across: front and side
    [InlineData(150f, 0.3f, 4)] // the side 73° from the eye: front and side
    public void A_small_part_leaves_out_the_faces_it_shows_edge_on(float distance, float sideCos, int triangles)
    {
        var world = new World();
        var o = world.CreateObject("box");

        // Beside the line of sight by enough that its left face is turned sideCos toward the eye.
        o.LocalPosition = new Vector3(0.5f + (sideCos * distance), 0f, distance);
        // The offset of 0.5 puts the left face at x = sideCos × distance. Its angle to the eye
        // then has a tangent of 1 / sideCos: 20 for 0.05, about 87°, and 3.3 for 0.3, about 73°.
        var r = o.Add(new MeshRenderer { Shape = MeshShape.Box, Static = true });
        var batch = new MeshBatch();
        batch.AddBanded(r, new LightModel(new SceneEnvironment()));
        var view = new DrawStream();
        view.AddVisible(batch, new ViewFrustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 1000f), new DetailView(Vector3.Zero, 60f, 480));
        view.Finish();
        // The eye is level with the box's middle, so top and bottom never show. The front alone is
        // 2 triangles or 6 indices, and front and side are 12.
        Assert.Equal(triangles * 3, view.IndexCount);
    }

    /// <summary>
    /// A far tuft's speck is one triangle turned to face the eye the static set was made for,
    /// however the tuft itself is turned and wherever around the eye it grows: seen from that eye,
    /// exactly one of its two sides is drawn, and its face looks at the eye.
    /// </summary>
    [Fact]
    public void A_far_tufts_speck_faces_the_eye_whatever_its_turn()
    {
        var world = new World();
        var eye = new Vector3(3f, 6f, -4f);
        var light = new LightModel(new SceneEnvironment());
        // Twelve places 30° apart go once round the eye, while each tuft is turned by a further
        // 47°, so place and turn do not move in step.
        for (int k = 0; k < 12; k++)
        {
            float around = k * 30f * MathF.PI / 180f;
            var o = world.CreateObject("tuft" + k);
            // Lowering by 6 from the eye's height of 6 puts the tuft at ground level, 260 units
            // away.
            o.LocalPosition = eye + new Vector3(260f * MathF.Sin(around), -6f, 260f * MathF.Cos(around));
            o.LocalEulerAngles = new Vector3(0, k * 47f, 0);
            o.LocalScale = new Vector3(0.5f);
            var r = o.Add(new MeshRenderer { Shape = MeshShape.Tuft, Static = true });
            var batch = new MeshBatch();
            // The eye is given when the tuft is added, because the speck is turned toward it then
            // and not when it is drawn.
            batch.AddBanded(r, light, eye);
            var toTuft = Vector3.Normalize(o.Position - eye);
            var view = new DrawStream();
            view.AddVisible(batch, new ViewFrustum(eye, toTuft, Vector3.UnitY, 60f, 800f / 480f, 0.1f, 1000f), new DetailView(eye, 60f, 480));
            view.Finish();

            // Three indices are one triangle: 0 would mean the speck shows its back, and more
            // would mean another version was drawn.
            Assert.Equal(3, view.IndexCount);
            var c = view.DrawnCorners().ToArray();
            var facing = Vector3.Normalize(Vector3.Cross(c[1] - c[0], c[2] - c[0]));
            // A cosine above 0.95 allows about 18° between the speck's face and the direction to
            // the eye.
            Assert.True(Vector3.Dot(facing, -toTuft) > 0.95f, $"the speck {k} faces {facing}, the eye is along {-toTuft}");
        }
    }

    [Fact]
    public void A_stream_of_many_corners_splits_into_chunks_that_16_bit_indices_can_reach()
    {
        var light = new LightModel(new SceneEnvironment());
        var source = new MeshBatch();
        var sphere = PrimitiveGeometry.SphereDetail[2];
        // The division gives how many whole spheres fit in one chunk. Twice that fills two chunks,
        // and three more spheres force a third.
        int parts = (DrawStream.MaxChunkCorners / sphere.CornerCount * 2) + 3;
        for (int i = 0; i < parts; i++)
        {
            // Lays the spheres out in rows of 50, two units apart and all at depth 50, so the
            // camera sees every one.
            source.Add(sphere, Matrix4x4.CreateTranslation((i % 50) * 2f, (i / 50) * 2f, 50f), Rgba.White, false, light);
        }

        var view = new DrawStream();
        view.AddVisible(source, new ViewFrustum(new Vector3(50, 20, -100), Vector3.UnitZ, Vector3.UnitY, 90f, 1f, 0.1f, 1000f));
        view.Finish();
        Assert.True(view.Chunks.Count >= 3, $"{view.Chunks.Count} chunks for {view.CornerCount} corners");
        int total = 0;
        foreach (var c in view.Chunks)
        {
            total += c.IndexCount;
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++)
            {
                // An index counts from its chunk's first corner, not from the start of the stream,
                // which is how 16 bits can reach every corner.
                Assert.InRange(c.FirstCorner + view.Indices[i], c.FirstCorner, view.CornerCount - 1);
            }
        }

        // The chunks together must cover each index once, with none left out or counted twice.
        Assert.Equal(view.IndexCount, total);

        // Every drawn corner is a real corner of a sphere, not a stray index into another chunk.
        Assert.All(view.DrawnCorners(), p => Assert.InRange(p.Z, 49.4f, 50.6f));
    }

    [Fact]
    public void A_mirrored_mesh_keeps_its_faces_turned_outward()
    {
        var light = new LightModel(new SceneEnvironment());
        var batch = new MeshBatch();
        // A negative scale on one axis reverses the winding of every triangle. Unless the batch
        // makes up for it, culling would drop the near face and keep ones turned away.
        batch.Add(PrimitiveGeometry.Box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0, 10), Rgba.White, false, light);
        var view = new DrawStream();
        view.AddVisible(batch, new ViewFrustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 0.1f, 100f));
        view.Finish();
        Assert.Equal(6, view.IndexCount);
        // Depth 9.5 is the near face; the far face at 10.5 would show here if the winding were
        // wrong.
        Assert.All(view.DrawnCorners(), p => Assert.Equal(9.5f, p.Z, 3));
    }

    [Fact]
    public void Batch_places_a_mesh_at_its_world_pose_with_size_and_offset()
    {
        using var world = new World();
        var parent = world.CreateObject("Parent");
        // The parent's scale of 2 applies to the child's position, size and offset alike.
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = world.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(0f, 1f, 0f);
        var r = child.Add<MeshRenderer>();
        r.Size = new Vector3(1f, 3f, 1f);
        r.Offset = new Vector3(0f, 0.5f, 0f);

        var batch = new MeshBatch();
        batch.Add(r, new LightModel(world.Environment));
        Assert.Equal(12, batch.TriangleCount);
        // Starting from the opposite extremes lets the first corner replace both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < batch.CornerCount; i++)
        {
            // Positions is a flat array of x, y and z, so corner i starts at i × 3.
            var p = new Vector3(batch.Positions[i * 3], batch.Positions[(i * 3) + 1], batch.Positions[(i * 3) + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // Child at y = 2 in the world; mesh 3 tall, offset half a unit up in local units: world
        // height 6, centre at 2 + 0.5 * 2 = 3.
        Assert.Equal(9f, min.X, 3);
        // The width of 1 doubles to 2 around x = 10, giving 9 to 11.
        Assert.Equal(11f, max.X, 3);
        Assert.Equal(0f, min.Y, 3);
        Assert.Equal(6f, max.Y, 3);

        batch.Clear();
        Assert.Equal(0, batch.CornerCount);
        Assert.Equal(0, batch.TriangleCount);
    }

    [Fact]
    public void Sunlit_faces_are_brighter_than_shaded_ones_and_unlit_meshes_keep_their_colour()
    {
        // Light falling straight down strikes upward faces in full and leaves sides and undersides
        // to the ambient part.
        var env = new SceneEnvironment { LightDirection = new Vector3(0f, -1f, 0f), LightColor = Rgba.White, Ambient = 0.3f };
        var light = new LightModel(env);
        Assert.True(light.Intensity(Vector3.UnitY) > 0.95f);
        Assert.True(light.Intensity(-Vector3.UnitY) < 0.3f);
        Assert.True(light.Intensity(Vector3.UnitX) > 0.2f, "sides in shadow still get ambient light");

        var batch = new MeshBatch();
        var grey = new Rgba(200, 100, 50);
        batch.Add(PrimitiveGeometry.Box, Matrix4x4.Identity, grey, unlit: true, light);
        // Only the first CornerCount entries are in use, since the array may be longer than what
        // it holds.
        Assert.All(batch.Colors.Take(batch.CornerCount), c => Assert.Equal(MeshBatch.Pack(200, 100, 50, 255), c));

        batch.Clear();
        batch.Add(PrimitiveGeometry.Box, Matrix4x4.Identity, Rgba.White, unlit: false, light);
        // Red sits in the lowest byte of a packed colour.
        var reds = batch.Colors.Take(batch.CornerCount).Select(c => (int)(c & 0xff)).ToList();
        // White lit from above must come out nearly white on top and dark underneath.
        Assert.True(reds.Max() > 240 && reds.Min() < 90, $"faces from {reds.Min()} to {reds.Max()}");
    }

    [Fact]
    public void Light_on_a_turned_and_stretched_mesh_matches_the_general_normal_transform()
    {
        using var world = new World();
        var parent = world.CreateObject("Parent");
        // A turn combined with an uneven scale is the hard case for normals: moving them like
        // positions would tilt them off their faces.
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        parent.LocalScale = new Vector3(3f, 0.5f, 2f);
        var child = world.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        var r = child.Add<MeshRenderer>();
        r.Size = new Vector3(1f, 4f, 0.25f);
        var light = new LightModel(new SceneEnvironment());

        var fast = new MeshBatch();
        fast.Add(r, light);
        var general = new MeshBatch();
        // Adding the geometry with its full matrix gives the reference to which adding the
        // renderer itself is compared.
        general.Add(PrimitiveGeometry.Box, MeshBatch.MeshMatrix(r), r.Color, false, light);
        Assert.Equal(general.CornerCount, fast.CornerCount);
        for (int i = 0; i < fast.CornerCount; i++)
        {
            uint a = fast.Colors[i], b = general.Colors[i];
            // Shifts 0, 8 and 16 cover red, green and blue; the top byte, alpha, is left out.
            for (int shift = 0; shift < 24; shift += 8)
            {
                // The two ways may round differently, so each channel may be off by one.
                Assert.InRange((int)((a >> shift) & 0xff) - (int)((b >> shift) & 0xff), -1, 1);
            }
        }
    }

    [Fact]
    public void Batch_grows_and_keeps_its_buffers()
    {
        var batch = new MeshBatch();
        var light = new LightModel(new SceneEnvironment());
        for (int i = 0; i < 500; i++)
        {
            batch.Add(PrimitiveGeometry.Box, Matrix4x4.CreateTranslation(i, 0, 0), Rgba.White, false, light);
        }

        Assert.Equal(500 * 12, batch.TriangleCount);
        var buffer = batch.Positions;
        batch.Clear();
        for (int i = 0; i < 500; i++)
        {
            batch.Add(PrimitiveGeometry.Box, Matrix4x4.Identity, Rgba.White, false, light);
        }

        // Filling the batch again with as many boxes must reuse the same array, so a steady scene
        // does not allocate positions afresh.
        Assert.Same(buffer, batch.Positions);
    }

    [Fact]
    public void Sky_follows_elevation_not_the_screen()
    {
        var env = new SceneEnvironment();
        // Tangent of half the 60° field of view, which ElevationAt takes as the view's half
        // height.
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);

        // Looking level, the middle row is the horizon and the top row is 30° up.
        Assert.Equal(0f, SceneRenderer.ElevationAt(240f, 480, 0f, tanHalf), 3);
        // Row 0 of 480 is the upper edge, half the field of view above the centre.
        Assert.Equal(30f * MathF.PI / 180f, SceneRenderer.ElevationAt(0f, 480, 0f, tanHalf), 3);
        // A tiny positive elevation stands for the horizon from above, because below it the fog
        // colour is used instead.
        Near(env.SkyHorizon, SceneRenderer.SkyColor(env, 1e-7f));
        Assert.Equal(env.FogColor, SceneRenderer.SkyColor(env, -0.2f));
        Near(env.SkyTop, SceneRenderer.SkyColor(env, MathF.PI / 2f));

        // Through a narrow scope aimed level, the whole view is close to the horizon colour.
        float narrow = MathF.Tan(1.5f * MathF.PI / 180f);
        var top = SceneRenderer.SkyColor(env, SceneRenderer.ElevationAt(0f, 480, 0f, narrow));
        // With a half angle of 1.5° even the top row must have gone less than half the way from
        // the horizon's blue to that of the zenith.
        Assert.True(Math.Abs(top.B - env.SkyHorizon.B) < Math.Abs(env.SkyTop.B - env.SkyHorizon.B) / 2);
    }

    /// <summary>
    /// Every letter is 10 wide. "Hello world" does not fit in 60 but "Hello" does at 50, so it
    /// takes two lines. The ten letters at 45 break as 4, 4 and 2. Empty text still has one line.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 0f, 1)]
    [InlineData("Hello world", 60f, 2)]
    [InlineData("one\ntwo\nthree", 0f, 3)]
    [InlineData("abcdefghij", 45f, 3)]
    [InlineData("", 100f, 1)]
    public void Text_wraps_at_spaces_and_breaks_long_words(string text, float width, int lines)
    {
        var layout = new TextLayout();
        layout.Build(text, 20f, width, _ => 10f);
        Assert.Equal(lines, layout.Lines.Count);
        // A width of 0 means no limit, so there is nothing to compare the lines with.
        if (width > 0f)
        {
            Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"line of {l.Width} wider than {width}"));
        }

        int drawn = layout.Lines.Sum(l => l.Count);
        int kept = text.Count(c => c != '\n' && c != ' ');
        // Line counts may include spaces, which the kept count leaves out, so they can be higher
        // but not lower.
        Assert.True(drawn >= kept, "no letter is lost");
    }

    [Fact]
    public void Text_layout_keeps_letters_outside_the_basic_plane_whole()
    {
        var layout = new TextLayout();
        // The middle character takes two UTF-16 units, so a string of 4 chars must give 3
        // codepoints; splitting the pair would give 4.
        layout.Build("a\U0001F600b", 20f, 0f, _ => 10f);
        Assert.Equal(['a', 0x1F600, 'b'], layout.Codepoints);
    }

    [Fact]
    public void Wav_encoding_has_a_valid_header_and_clamped_samples()
    {
        var clip = new AudioClip("t", 8000, [0f, 0.5f, -1f, 2f, -2f]);
        var wav = RaylibAudio.ToWav(clip);
        // A 44 byte header is followed by five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // In a WAV header the sample rate is at byte 24 and the bits per sample at byte 34.
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // Samples 3 and 4 are 2 and -2, out of range on purpose; they must stop at the 16-bit
        // limits rather than wrap round to the other sign.
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));
        Assert.Equal(-32768, BitConverter.ToInt16(wav, 44 + 8));
    }

    [Fact]
    public void Sounds_are_audible_in_range_and_the_music_loops_without_a_seam()
    {
        foreach (var clip in new[] { Sounds.MakeShot(), Sounds.MakeImpact(), Sounds.MakeMusic() })
        {
            Assert.True(clip.Length > 0.2f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // A peak over half of full scale guards against a generator that returns near silence,
            // which the range check alone would accept.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, $"{clip.Name} is too quiet");
        }

        var music = Sounds.MakeMusic().Samples;

        // The jump from the last sample to the first is no bigger than a typical step inside the loop.
        float seam = MathF.Abs(music[0] - music[^1]);
        float typical = 0f;
        for (int i = 1; i < music.Length; i++)
        {
            // Keeps the largest step between neighbouring samples, which serves as the limit for
            // the seam.
            typical = MathF.Max(typical, MathF.Abs(music[i] - music[i - 1]));
        }

        Assert.True(seam <= typical, $"seam {seam} vs largest step {typical}");
        // If both ends were silent, the seam check would pass without saying anything about the
        // loop.
        Assert.True(MathF.Abs(music[0]) > 0.001f || MathF.Abs(music[^1]) > 0.001f, "the loop's tails run over its start");

        using var world = new World();
        Sounds.Register(world);
        Assert.NotNull(world.Clips.Get("shot"));
        Assert.NotNull(world.Clips.Get("impact"));
        Assert.True(world.Clips.Get("music")!.Length > 5f);
    }

    /// <summary>
    /// Allows a difference of one in red, green and blue for rounding; alpha is not compared.
    /// </summary>
    private static void Near(Rgba expected, Rgba actual)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.G - actual.G) <= 1 && Math.Abs(expected.B - actual.B) <= 1,
            $"expected {expected}, got {actual}");
    }
}
