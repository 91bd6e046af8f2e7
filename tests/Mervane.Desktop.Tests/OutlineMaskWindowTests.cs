using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Projects;
using Mervane.Viewer;
using Xunit.Abstractions;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A large selection outlined on a grid: drawn through the combined mesh it looks as it does element by
/// element, in a few draws; frame after frame with the same outlines the outline pass allocates nothing and works nothing out again; a
/// section plane cuts the elements and their outlines alike. A camera drawn into a texture, looking
/// down on two outlined elements stacked on a layer of its own, shows the nearer one's outline, or the
/// one of the higher rank.
/// </summary>
public sealed class OutlineMaskWindowTests(ITestOutputHelper output)
{
    private static readonly Color Orange = new(1f, 0.55f, 0f, 1f);

    private sealed class FrameProbe : Behaviour
    {
        private int _frame;

        public Action<int>? OnFrame { get; set; }

        protected override void Update() => OnFrame?.Invoke(++_frame);
    }

    /// <summary>The managed bytes the wrapped pass allocates on the drawing thread while counting.</summary>
    private sealed class AllocationProbe(IRenderPass inner) : IRenderPass
    {
        public int Order => inner.Order;

        public bool Counting { get; set; }

        public long Allocated { get; private set; }

        public int Frames { get; private set; }

        public void Draw(World world)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Draw(world);
            if (Counting)
            {
                Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Frames++;
            }
        }
    }

    private static bool IsOrange(Color32 c) => c.r > 200 && c.g is > 100 and < 175 && c.b < 70;

    private static bool IsLit(Color32 c) => c.r + c.g + c.b > 30;

    /// <summary>Orange and lit pixels in the columns [from, to) of a picture.</summary>
    private static (int orange, int lit) Count(ScreenPixels shot, int from, int to)
    {
        int orange = 0, lit = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = from; x < to; x++)
            {
                Color32 c = shot.GetPixel(x, y);
                orange += IsOrange(c) ? 1 : 0;
                lit += IsLit(c) && !IsOrange(c) ? 1 : 0;
            }
        }

        return (orange, lit);
    }

    [Fact]
    public void A_large_combined_selection_is_outlined_as_element_by_element_in_a_few_draws_allocating_nothing_frame_after_frame()
    {
        (World world, Camera cam) = RenderStage.Open();

        // a 30 x 30 grid of cubes with gaps between them, facing the camera; two of every three outlined
        var root = new SceneObject("filter");
        Material[] colours = [.. new[] { new Color(0.1f, 0.7f, 0.2f, 1f), new Color(0.2f, 0.3f, 0.9f, 1f) }.Select(c => new Material(Shader.Find("Standard")!) { color = c })];
        var cubes = new List<SceneObject>();
        for (int x = 0; x < 30; x++)
        {
            for (int y = 0; y < 30; y++)
            {
                SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, "E" + x + "_" + y);
                cube.transform.SetParent(root.transform, false);
                cube.transform.localPosition = new Vector3(x * 2, y * 2, 0);
                cube.GetComponent<MeshRenderer>()!.sharedMaterial = colours[(x + y) % colours.Length];
                cubes.Add(cube);
            }
        }

        SceneObject[] outlined = [.. cubes.Where((_, i) => i % 3 != 0)];
        OutlineUtils.OutlineElements(outlined, Orange, null, false);
        cam.transform.SetPositionAndRotation(new Vector3(29, 29, -62), Quaternion.Identity);

        using var scenePass = new SceneRenderPass();
        using var outlinePass = new OutlinePass(scenePass);
        var probe = new AllocationProbe(outlinePass);
        ScreenPixels? separate = null, combined = null, cut = null;
        int separateDraws = 0, combinedDraws = 0, combinedOutlined = 0, buildsAtRest = -1, afterHide = 0;
        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            switch (frame)
            {
                case 3:
                    separate = ScreenCapture.Capture(false);
                    separateDraws = outlinePass.LastMaskDraws;
                    Assert.NotNull(StaticBatchingUtility.Combine(root));
                    break;
                case 6:
                    combined = ScreenCapture.Capture(false);
                    combinedDraws = outlinePass.LastMaskDraws;
                    combinedOutlined = outlinePass.LastOutlined;
                    buildsAtRest = outlinePass.PlanBuilds;
                    probe.Counting = true;
                    break;
                case 16:
                    probe.Counting = false;
                    buildsAtRest = outlinePass.PlanBuilds - buildsAtRest;

                    // hidden from the element menu: its outline goes with it
                    outlined[0].SetActive(false);
                    break;
                case 18:
                    afterHide = outlinePass.LastOutlined;

                    // a section plane through the middle of the grid keeps x >= 30 only, elements and outlines alike
                    var section = new Material(ModelShaders.Get(ModelShaders.SectionOpaque)) { color = colours[0].color };
                    section.SetFloat("_RealArraySize", 1);
                    section.SetVectorArray("_Normals", [new Vector4(1, 0, 0, 0)]);
                    section.SetVectorArray("_Positions", [new Vector4(30, 0, 0, 0)]);
                    foreach (SceneObject cube in cubes)
                    {
                        cube.GetComponent<MeshRenderer>()!.sharedMaterial = section;
                    }

                    break;
                case 21:
                    cut = ScreenCapture.Capture(false);
                    break;
            }

            // while counting, the view creeps sideways as in a slow orbit: the window draws every frame, and the
            // outline pass, whose outlines and renderers stay the same, must neither allocate nor work anything out
            if (probe.Counting)
            {
                cam.transform.position += new Vector3(0.001f, 0, 0);
            }
        };

        var host = new HostWindow(world, new HostOptions { Width = 320, Height = 240, MaxFrames = 22, Multisampling = false, Title = "outline mask test" });
        host.AddPass(scenePass);
        host.AddPass(probe);
        host.Run();

        Assert.NotNull(separate);
        Assert.NotNull(combined);
        Assert.NotNull(cut);
        if (Environment.GetEnvironmentVariable("MERVANE_SHOT_DIR") is { } dir)
        {
            foreach ((string name, ScreenPixels shot) in new[] { ("separate", separate), ("combined", combined), ("cut", cut) })
            {
                var t = new Texture2D(shot.width, shot.height);
                t.SetPixelsRgba(0, 0, shot.width, shot.height, Texture2D.FlipRows(shot.rgba, shot.width, shot.height));
                File.WriteAllBytes(Path.Combine(dir, "outline-mask-" + name + ".png"), t.EncodeToPNG());
            }
        }

        int differ = 0;
        for (int y = 0; y < separate.height; y++)
        {
            for (int x = 0; x < separate.width; x++)
            {
                differ += IsOrange(separate.GetPixel(x, y)) != IsOrange(combined.GetPixel(x, y)) ? 1 : 0;
            }
        }

        (int orange, int lit) whole = Count(combined, 0, combined.width);
        (int orange, int lit) cutAway = Count(cut, 0, 140), kept = Count(cut, 190, cut.width);
        output.WriteLine($"mask draws: separate {separateDraws}, combined {combinedDraws}; {combinedOutlined} outlined; {whole.orange} orange pixels, {differ} differ; "
            + $"{probe.Allocated} bytes in {probe.Frames} frames of a creeping view, {buildsAtRest} plan builds; cut away {cutAway}, kept {kept}");

        // element by element every outlined renderer is a draw; combined, one draw per material
        Assert.Equal(outlined.Length, separateDraws);
        Assert.Equal(outlined.Length, combinedOutlined);
        Assert.True(combinedDraws <= colours.Length, "combined mask draws: " + combinedDraws);
        Assert.True(whole.orange > 2000, whole.orange + " orange pixels");
        Assert.True(differ < whole.orange / 50, differ + " of " + whole.orange + " outline pixels differ between the two ways");

        // frame after frame with the same outlines: nothing allocated, nothing worked out again
        Assert.Equal(10, probe.Frames);
        Assert.Equal(0, probe.Allocated);
        Assert.Equal(0, buildsAtRest);
        Assert.Equal(outlined.Length - 1, afterHide);

        // the cut half shows neither elements nor outlines; the other half both
        Assert.Equal((0, 0), cutAway);
        Assert.True(kept.orange > 500 && kept.lit > 2000, "kept half: " + kept);
    }

    [Fact]
    public void A_camera_drawn_into_a_texture_outlines_the_higher_rank_of_two_stacked_elements_else_the_nearer()
    {
        const int Layer = 11;
        (World world, _) = RenderStage.Open();

        // a picture camera as the reports have: orthographic, straight down, off, seeing the layer
        var pictureObject = new SceneObject("picture camera");
        Camera picture = pictureObject.AddComponent<Camera>();
        picture.orthographic = true;
        picture.orthographicSize = 3f;
        picture.clearFlags = CameraClearFlags.SolidColor;
        picture.backgroundColor = Color.black;
        picture.cullingMask = 1 << Layer;
        picture.outlinePass = true;
        picture.enabled = false;
        pictureObject.transform.SetPositionAndRotation(new Vector3(0, 10, 0), MathEx.Euler(new Vector3(90, 0, 0)));

        // the same dark box on two storeys: the upper one outlined white, the lower one green
        var dark = new Material(Shader.Find("Standard")!) { color = new Color(0.3f, 0.3f, 0.3f, 1f) };
        SceneObject Storey(float y, Color colour)
        {
            SceneObject box = Primitives.CreatePrimitive(PrimitiveType.Cube, "storey " + y);
            box.GetComponent<MeshRenderer>()!.sharedMaterial = dark;
            box.transform.localPosition = new Vector3(0, y, 0);
            box.layer = Layer;
            OutlineUtils.OutlineElements(box, colour, null, false);
            return box;
        }

        Storey(3f, Color.white);
        SceneObject lower = Storey(0f, new Color(0f, 1f, 0f, 1f));
        var counts = new List<(int green, int white)>();
        (int green, int white) Take()
        {
            var target = new RenderTexture(200, 200);
            picture.targetTexture = target;
            picture.Render();
            picture.targetTexture = null;
            ReadOnlySpan<byte> rgba = target.GetRawRgba();
            int green = 0, white = 0;
            for (int i = 0; i + 3 < rgba.Length; i += 4)
            {
                green += rgba[i] < 40 && rgba[i + 1] > 215 && rgba[i + 2] < 40 ? 1 : 0;
                white += rgba[i] > 215 && rgba[i + 1] > 215 && rgba[i + 2] > 215 ? 1 : 0;
            }

            return (green, white);
        }

        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            switch (frame)
            {
                case 3:
                    counts.Add(Take());
                    lower.GetComponent<Outline>()!.rank = 1;
                    break;
                case 5:
                    counts.Add(Take());
                    break;
            }
        };

        using var scenePass = new SceneRenderPass();
        using var outlinePass = new OutlinePass(scenePass);
        var host = new HostWindow(world, new HostOptions { Width = 320, Height = 240, MaxFrames = 7, Multisampling = false, Title = "outline rank test" });
        host.AddPass(scenePass);
        host.AddPass(outlinePass);
        host.Run();

        output.WriteLine("green and white outline pixels, equal ranks then the lower one ranked: " + string.Join(", ", counts));
        Assert.Equal(2, counts.Count);
        Assert.True(counts[0].white > 200 && counts[0].green < 20, "equal ranks, the upper one outlined: " + counts[0]);
        Assert.True(counts[1].green > 200 && counts[1].white < 20, "the lower one ranked over the upper one: " + counts[1]);
    }
}
