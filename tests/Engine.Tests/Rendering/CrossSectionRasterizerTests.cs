/*
 * Tests the drawing of cross-sections, where meshes are cut by the camera's near plane and the
 * closed outlines are filled with a colour and a class value. A test adds meshes with
 * SliceRig.AddTissue, renders, and then counts class values or probes single pixels. Rendering
 * goes through the rig's camera, or through a CrossSectionRasterizer built in the test when
 * threads or cluster culling must be chosen. The default rig shows 2 × 2 world units on 100 × 100
 * pixels, so one unit is 50 pixels and world (0, 0) lies at the corner between pixels 49 and 50.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CrossSectionRasterizerTests : IDisposable
{
    /// <summary>
    /// Declared before the rig because field initialisers run in textual order, so the host exists
    /// when the rig is built.
    /// </summary>
    readonly Host host = Host.CreateHeadless();
    readonly SliceRig rig = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Render_CubeCutThroughMiddle_FillsExactSquareWithColourAndClass()
    {
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 7));

        rig.camera.Render();

        // The unit cube's section spans world [-0.5, 0.5]², pixels [25, 75)².
        Assert.Equal(50 * 50, rig.Count(7));
        // Pixels outside the section are cleared to class 0, so the two counts add up to the whole
        // image.
        Assert.Equal(100 * 100 - 2500, rig.Count(0));
        // The probes pin the half-open range: 25 and 74 are the first and last filled pixels, 24
        // and 75 the first ones outside.
        Assert.Equal(7, rig.ClassAt(25, 25));
        Assert.Equal(7, rig.ClassAt(74, 74));
        Assert.Equal(0, rig.ClassAt(24, 50));
        Assert.Equal(0, rig.ClassAt(75, 50));
        var colors = rig.target.GetColorBuffer();
        // Buffers are stored row by row, so pixel (x, y) is at y * 100 + x.
        Assert.Equal(new Color32(255, 0, 0, 255), colors[50 * 100 + 50]);
        Assert.Equal(new Color32(0, 0, 0, 255), colors[0]);
    }

    [Fact]
    public void Render_PerspectiveCamera_MapsTheNearPlaneLikeItsFrustum()
    {
        // A 90° frustum with near plane 1 is 2 × 2 wide at the plane, as the orthographic rig.
        rig.camera.orthographic = false;
        rig.camera.fieldOfView = 90f;
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 7));

        rig.camera.Render();

        // The section lies in the near plane itself, so perspective does not shrink it, and the
        // count matches the orthographic one.
        Assert.Equal(50 * 50, rig.Count(7));
        Assert.Equal(7, rig.ClassAt(25, 74));
    }

    [Fact]
    public void Render_SubMeshesAndSkinnedMeshes_AreCutAsOneClosedMesh()
    {
        var split = TestMeshes.Box(Vector3.one);
        var all = split.triangles;
        split.subMeshCount = 2;
        // The first 12 indices are four triangles. Neither sub-mesh is a closed surface alone, so
        // their cut segments have to be joined into one outline.
        split.SetTriangles(all[..12], 0);
        split.SetTriangles(all[12..], 1);
        SliceRig.AddTissue(split, SliceRig.Fill(Color.white, 1), new Vector3(-0.5f, 0f, 0f));
        // A skinned renderer holds its mesh itself, with no MeshFilter, so it needs its own way
        // into the cut.
        var skinned = new GameObject("skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = TestMeshes.Box(new Vector3(0.4f, 0.4f, 1f));
        skinned.sharedMaterial = SliceRig.Fill(Color.white, 2);
        skinned.transform.position = new Vector3(0.5f, 0f, 0f);

        rig.camera.Render();

        // The unit box spans columns 0 to 49 and is still wholly in view; the 0.4 box covers 20 ×
        // 20 pixels.
        Assert.Equal(2500, rig.Count(1));
        Assert.Equal(400, rig.Count(2));
    }

    [Fact]
    public void Render_MeshTransformApplied_SectionFollowsScaleAndPosition()
    {
        var tissue = SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 3), new Vector3(0.3f, 0f, 0f));
        // Set after the renderer was created, so the transform has to be read at render time.
        tissue.transform.localScale = new Vector3(0.4f, 1f, 1f);

        rig.camera.Render();

        // x in [0.1, 0.5] → columns [55, 75); y in [-0.5, 0.5] → rows [25, 75).
        Assert.Equal(20 * 50, rig.Count(3));
        Assert.Equal(3, rig.ClassAt(55, 30));
        Assert.Equal(0, rig.ClassAt(54, 30));
        Assert.Equal(3, rig.ClassAt(74, 30));
        Assert.Equal(0, rig.ClassAt(75, 30));
    }

    [Fact]
    public void Render_TorusCutThroughHole_FillsRingAndLeavesHoleEmpty()
    {
        SliceRig.AddTissue(TestMeshes.Torus(0.5f, 0.2f, 96, 24), SliceRig.Fill(Color.green, 5));

        rig.camera.Render();

        // Ring between radii 0.3 and 0.7: 15 and 35 pixels around the centre (50, 50).
        Assert.Equal(0, rig.ClassAt(50, 50));
        Assert.Equal(0, rig.ClassAt(50 + 10, 50));
        Assert.Equal(5, rig.ClassAt(50 + 25, 50));
        Assert.Equal(5, rig.ClassAt(50, 50 - 25));
        Assert.Equal(0, rig.ClassAt(50 + 38, 50));
        // The ideal ring has π × 1000 ≈ 3142 pixels. Straight mesh edges and pixel rounding shift
        // the count a little, so 3079 to 3173 is accepted.
        var ringArea = MathF.PI * (35f * 35f - 15f * 15f);
        Assert.InRange(rig.Count(5), ringArea * 0.98f, ringArea * 1.01f);
    }

    [Fact]
    public void Render_NestedMeshes_LaterRendererOverwritesEarlier()
    {
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 1));
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.5f, 0.5f, 0.5f)), SliceRig.Fill(Color.green, 2));

        rig.camera.Render();

        // The sides fall at 37.5 and 62.5, exactly on pixel centres. Only one of the two
        // borderline columns may count, which gives 25 rather than 24 or 26; the same holds for
        // rows.
        Assert.Equal(25 * 25, rig.Count(2));
        // The later section replaces the class of the earlier one, so 625 pixels are missing from
        // the first count.
        Assert.Equal(2500 - 625, rig.Count(1));
        Assert.Equal(2, rig.ClassAt(50, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), rig.target.GetColorBuffer()[50 * 100 + 50]);
    }

    [Fact]
    public void Render_LowerRenderQueue_DrawsFirstWhateverTheCreationOrder()
    {
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 1));
        var inner = SliceRig.Fill(Color.green, 2);
        // Moves the inner box to the front of the drawing order although it is created last, so
        // the outer box then paints over it completely.
        inner.renderQueue = Shader.GeometryQueue - 10;
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.5f, 0.5f, 0.5f)), inner);

        rig.camera.Render();

        Assert.Equal(0, rig.Count(2));
        Assert.Equal(2500, rig.Count(1));
    }

    /// <summary>
    /// A row crosses the outline 6 times with 3 blocks and 40 times with 20, so both short and long
    /// lists of crossings are covered.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Render_OneMeshOfManySeparateBlocks_FillsEachBlockOfTheRow(int blocks)
    {
        // Blocks 0.04 wide (2 pixels) every 0.08 from x = -0.8: a row crosses the mesh 2 × blocks times.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var b = 0; b < blocks; b++)
        {
            var box = TestMeshes.Box(new Vector3(0.04f, 1f, 1f));
            // The first block is centred at -0.78 and spans -0.8 to -0.76, which is columns 10 and
            // 11. Each further block is 4 columns on, which leaves a gap of 2.
            var offset = new Vector3(-0.78f + 0.08f * b, 0f, 0f);
            // Shifts the box's indices past the vertices already collected. AddRange evaluates the
            // query at once, so this has to come before the box's own vertices are added.
            triangles.AddRange(box.triangles.Select(i => i + vertices.Count));
            vertices.AddRange(box.vertices.Select(v => v + offset));
        }
        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        SliceRig.AddTissue(mesh, SliceRig.Fill(Color.white, 4));

        rig.camera.Render();

        Assert.Equal(blocks * 2 * 50, rig.Count(4));
        for (var b = 0; b < blocks; b++)
        {
            Assert.Equal(4, rig.ClassAt(10 + 4 * b, 50));
            Assert.Equal(4, rig.ClassAt(11 + 4 * b, 50));
            Assert.Equal(0, rig.ClassAt(12 + 4 * b, 50));
        }
    }

    [Fact]
    public void Render_ManyRenderers_DrawInQueueThenSortingOrderThenCreationOrder()
    {
        // Thirty nested squares, each given a queue and sorting order out of creation order; along a row from the
        // centre, each pixel shows the last drawn of the squares covering it.
        const int count = 30;
        var keys = new (int queue, int sorting, int creation)[count];
        for (var i = 0; i < count; i++)
        {
            // Classes start at 1, so that 0 still means that no square covers the pixel.
            var material = SliceRig.Fill(Color.white, i + 1);
            material.renderQueue = Shader.GeometryQueue + i % 3;
            var size = 0.06f * (i + 1);
            var renderer = SliceRig.AddTissue(TestMeshes.Box(new Vector3(size, size, 1f)), material);
            // Gives sorting orders from -5 to 5 that jump about as i grows, so creation order
            // alone would predict the wrong winner.
            renderer.sortingOrder = (i * 7) % 11 - 5;
            // Tuples compare item by item, so the largest key belongs to the square drawn last.
            keys[i] = (material.renderQueue, renderer.sortingOrder, i);
        }

        rig.camera.Render();

        for (var x = 50; x < 100; x++)
        {
            // Square i reaches 1.5 × (i + 1) pixels from the centre. Column 55 has its centre at
            // 5.5, so squares from i = 3 upwards cover it; from column 95 on none does and the
            // class is 0.
            var covering = Enumerable.Range(0, count).Where(i => x + 0.5f - 50f < 0.03f * (i + 1) * 50f);
            var expected = covering.Any() ? covering.MaxBy(i => keys[i]) + 1 : 0;
            Assert.Equal(expected, rig.ClassAt(x, 50));
        }
    }

    [Fact]
    public void Render_PlaneThroughVertices_FillsTheDiamondBetweenThem()
    {
        // Four of the six corners lie exactly on the cutting plane, so the outline runs along mesh
        // edges instead of across triangles.
        SliceRig.AddTissue(TestMeshes.Octahedron(0.5f), SliceRig.Fill(Color.white, 9));

        rig.camera.Render();

        // Diamond |x − 50| + |y − 50| ≤ 25 in pixels; centres exactly on its edges may go either way.
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                // The distance is taken from the pixel's centre, and a band of 0.01 to either side
                // of the edge is left unchecked, where rounding decides.
                var l1 = MathF.Abs(x + 0.5f - 50f) + MathF.Abs(y + 0.5f - 50f);
                if (l1 < 24.99f) Assert.Equal(9, rig.ClassAt(x, y));
                else if (l1 > 25.01f) Assert.Equal(0, rig.ClassAt(x, y));
            }
        }
    }

    [Theory]
    [InlineData(-0.5f, 2500)] // box spans z in [-1, 0]: its far face lies in the plane and counts as beyond it
    [InlineData(0.5f, 0)]     // box spans z in [0, 1]: wholly beyond the plane, nothing is cut
    public void Render_PlaneThroughFace_VerticesOnPlaneCountAsBeyondIt(float centerZ, int expectedPixels)
    {
        // A vertex on the plane has to fall on one fixed side. Both boxes touch z = 0, yet only
        // the one reaching to -1 has vertices on both sides of the plane and so gets a section.
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 4), new Vector3(0f, 0f, centerZ));

        rig.camera.Render();

        Assert.Equal(expectedPixels, rig.Count(4));
    }

    [Fact]
    public void Render_PlaneMissesEverything_ClearColourAndClassZero()
    {
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 4), new Vector3(0f, 0f, 5f));
        rig.camera.backgroundColor = new Color(0f, 0f, 1f, 1f);

        rig.camera.Render();

        // Even with nothing to fill, the render has to clear the whole image in both buffers.
        Assert.Equal(100 * 100, rig.Count(0));
        Assert.All(rig.target.GetColorBuffer(), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
    }

    [Fact]
    public void Render_OpenMesh_FillsClosedLoopsAndDropsBrokenOnes()
    {
        // Missing front face (+z): the plane z = 0 never meets it, so the section still closes.
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one, TestMeshes.FacePlusZ), SliceRig.Fill(Color.white, 1));
        // Missing top face of a second box: its section loop is broken and must not streak across the rows.
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.2f, 0.2f, 1f), TestMeshes.FacePlusY), SliceRig.Fill(Color.white, 2),
            new Vector3(0.8f, 0.8f, 0f));

        rig.camera.Render();

        Assert.Equal(2500, rig.Count(1));
        // The three sides that are left form an open chain. It is dropped whole, so even rows that
        // cross both its left and right side stay empty.
        Assert.Equal(0, rig.Count(2));
    }

    [Fact]
    public void Render_EmptyAndMissingMeshes_AreSkipped()
    {
        SliceRig.AddTissue(new Mesh(), SliceRig.Fill(Color.white, 1));
        // Has a filter and a renderer but no mesh assigned, whereas the object before it has a
        // mesh without triangles.
        var noMesh = new GameObject("no mesh");
        noMesh.AddComponent<MeshFilter>();
        noMesh.AddComponent<MeshRenderer>().sharedMaterial = SliceRig.Fill(Color.white, 2);
        // Added last, to show that the two skipped objects do not stop the ones after them.
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 3));

        rig.camera.Render();

        Assert.Equal(2500, rig.Count(3));
        Assert.Equal(7500, rig.Count(0));
    }

    [Fact]
    public void Render_MirroredProjection_FlipsTheImageLeftRight()
    {
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.4f, 0.4f, 1f)), SliceRig.Fill(Color.white, 6), new Vector3(0.5f, 0f, 0f));
        rig.camera.Render();
        Assert.Equal(6, rig.ClassAt(75, 50));
        Assert.Equal(0, rig.ClassAt(25, 50));

        // The box at columns 65 to 84 moves to 15 to 34. Mirroring also reverses the direction in
        // which outlines run, and the fill must not depend on that.
        rig.camera.projectionMatrix = rig.camera.projectionMatrix * Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
        rig.camera.Render();

        // The second render also has to remove what the first one left here.
        Assert.Equal(0, rig.ClassAt(75, 50));
        Assert.Equal(6, rig.ClassAt(25, 50));
        Assert.Equal(20 * 20, rig.Count(6));
    }

    [Fact]
    public void Render_ViewportRect_DrawsOnlyInsideItAndKeepsTheRest()
    {
        rig.camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // Makes the aspect follow the new 50 × 100 viewport instead of a value fixed earlier.
        rig.camera.ResetAspect();
        var buffer = rig.target.GetClassBuffer();
        // GetClassBuffer returns the live array, so this marks each pixel with a value the render
        // does not write. What still holds 200 afterwards was left untouched.
        Array.Fill(buffer, (byte)200);
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 8));

        rig.camera.Render();

        // The right half (50 px wide) shows world x in [-0.5, 0.5] at aspect 0.5: the cube covers all of it.
        Assert.Equal(50 * 50, rig.Count(8));
        // The count is exactly the left half, so the clear is confined to the viewport as well as
        // the fill.
        Assert.Equal(50 * 100, rig.Count(200));
        Assert.Equal(8, rig.ClassAt(75, 50));
        Assert.Equal(200, rig.ClassAt(25, 50));
    }

    [Fact]
    public void Render_NonFillRenderers_AreLeftToTheBackend()
    {
        // The Standard shader is not a fill material, so IsFill is false and the section leaves
        // the class buffer at 0.
        var plain = SliceRig.AddTissue(TestMeshes.Box(Vector3.one), new Material(Shader.Find("Standard")!));

        rig.camera.Render();

        Assert.Equal(100 * 100, rig.Count(0));
        Assert.False(CrossSectionRasterizer.IsFill(plain));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(4, false)]
    public void Render_ThreadsAndClusterCulling_GiveTheSameImage(int threads, bool clusters)
    {
        var renderers = new List<Renderer>
        {
            SliceRig.AddTissue(TestMeshes.Torus(0.5f, 0.2f, 128, 32), SliceRig.Fill(Color.green, 5)),
            SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.3f, 0.3f, 0.3f)), SliceRig.Fill(Color.red, 2), new Vector3(0.5f, 0f, 0f)),
        };
        rig.camera.Render();
        // Copied because the next render writes into the same array, and the comparison would
        // otherwise test the buffer against itself.
        var reference = (byte[])rig.target.GetClassBuffer().Clone();
        // Guards against two empty images passing as equal.
        Assert.True(reference.Count(c => c == 5) > 1000);

        // Gets the renderers as an explicit list, in creation order, so that the overlap of box
        // and ring resolves as it did in the reference.
        new CrossSectionRasterizer { maxThreads = threads, useClusterCulling = clusters }.Render(rig.camera, rig.target, renderers);

        Assert.Equal(reference, rig.target.GetClassBuffer());
    }

    [Fact]
    public void Render_ManyFramesOnManyThreads_MatchTheSingleThreadedImage()
    {
        var renderers = new List<Renderer>();
        for (var i = 0; i < 6; i++)
        {
            // The radii grow from 0.3 to 0.55 and the tilts differ, so the sections overlap and a
            // wrong drawing order would change the classes.
            var torus = SliceRig.AddTissue(TestMeshes.Torus(0.3f + 0.05f * i, 0.1f, 64, 16), SliceRig.Fill(Color.white, i + 1));
            torus.transform.rotation = Quaternion.Euler(15f * i, 25f * i, 0f);
            renderers.Add(torus);
        }
        // A larger image, with more rows to share out among the threads.
        var big = new SliceRig(256);
        new CrossSectionRasterizer { maxThreads = 1 }.Render(big.camera, big.target, renderers);
        var reference = (byte[])big.target.GetClassBuffer().Clone();
        // One instance serves all the frames, so anything it keeps from one frame to the next is
        // tested as well.
        var parallel = new CrossSectionRasterizer { maxThreads = 8 };

        // A timing error between threads may show up only rarely, so a single matching frame would
        // prove little.
        for (var frame = 0; frame < 300; frame++)
        {
            // Without the clear, a frame that drew nothing could pass on the pixels of the one
            // before.
            Array.Clear(big.target.GetClassBuffer());
            parallel.Render(big.camera, big.target, renderers);
            Assert.Equal(reference, big.target.GetClassBuffer());
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 60f, 10f)]
    public void Render_ClusterCulling_MatchesTestingEveryTriangle(float x, float y, float z)
    {
        var renderers = new List<Renderer>
        {
            SliceRig.AddTissue(TestMeshes.Ellipsoid(new Vector3(0.6f, 0.4f, 0.3f), 48, 32), SliceRig.Fill(Color.white, 1)),
        };
        // Turning the ellipsoid makes the plane cut its triangles along different lines, so
        // different groups of them meet the plane.
        renderers[0].transform.rotation = Quaternion.Euler(x, y, z);
        new CrossSectionRasterizer { maxThreads = 1, useClusterCulling = false }.Render(rig.camera, rig.target, renderers);
        var reference = (byte[])rig.target.GetClassBuffer().Clone();
        // The smallest section among the unturned and 90° cases has half-axes of 0.3 and 0.4,
        // about 940 pixels, so 500 only rules out an empty or broken reference.
        Assert.True(reference.Count(c => c == 1) > 500);

        new CrossSectionRasterizer { maxThreads = 1 }.Render(rig.camera, rig.target, renderers);

        Assert.Equal(reference, rig.target.GetClassBuffer());
    }

    [Fact]
    public void Render_SectionLeavingTheImage_StillCountsAsClosed()
    {
        // The ring leaves the image at the top and right; the parts outside close the loops inside.
        var torus = SliceRig.AddTissue(TestMeshes.Torus(1.2f, 0.3f, 192, 24), SliceRig.Fill(Color.white, 3), new Vector3(0.9f, 0.9f, 0f));
        // Built without cluster culling and on one thread, as the reference for the camera's own
        // render below.
        new CrossSectionRasterizer { maxThreads = 1, useClusterCulling = false }.Render(rig.camera, rig.target, [torus]);
        var everyTriangle = (byte[])rig.target.GetClassBuffer().Clone();

        rig.camera.Render();

        // Ring radii 45 to 75 pixels around (95, 95).
        Assert.Equal(3, rig.ClassAt(50, 45));
        // Pixel (50, 45) is about 67 pixels from the ring's centre and so inside the band; (90,
        // 90) is about 6 away, in the hole.
        Assert.Equal(0, rig.ClassAt(90, 90));
        // Dropping geometry outside the image would leave the outline open and lose its fill, so
        // the camera's render has to match the reference pixel by pixel.
        Assert.Equal(everyTriangle, rig.target.GetClassBuffer());
    }

    [Fact]
    public void Render_MeshLargerThanTheView_FillsEveryPixelItCovers()
    {
        // The box spans x from -6 to 0 and y from -3 to 3, so only its right side crosses the
        // image, at column 50. The fill has to start at the image's left border although the
        // outline begins far outside it.
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(6f, 6f, 1f)), SliceRig.Fill(Color.white, 1), new Vector3(-3f, 0f, 0f));

        rig.camera.Render();

        Assert.Equal(50 * 100, rig.Count(1));
    }
}
