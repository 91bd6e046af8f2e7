/*
 * Draws one grid of cubes twice in the same window, first element by element and then combined or
 * instanced, and compares the two pictures and their draw counts. The test builds the scene, and a
 * FrameProbe in it calls back with the frame number while the host runs. At frame 3 the callback
 * keeps the plain picture and switches the render pass to the other way of drawing; at frame 6 it
 * keeps the second picture. The comparison follows once the host has stopped.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Xunit.Abstractions;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A combined model, or a model of copies of one mesh drawn as instances, seen from inside draws the same
/// picture as its elements drawn one by one, in fewer draws.
/// </summary>
public sealed class CombinedDrawWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counts its own updates and hands the number on; the count is raised before the call, so the
    /// first frame is 1.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        private int _frame;

        public Action<int>? OnFrame { get; set; }

        protected override void Update() => OnFrame?.Invoke(++_frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grid_seen_in_part_draws_combined_or_instanced_what_its_elements_draw_one_by_one(bool sharedMesh)
    {
        (World world, Camera cam) = RenderStage.Open();

        // a 30 x 30 grid of cubes under one root, turned and scaled; the camera stands inside it, just above the
        // cubes, so that much of the grid is behind or beside it
        var root = new SceneObject("filter");
        root.transform.SetPositionAndRotation(new Vector3(0, 0, 0), MathEx.Euler(new Vector3(0, 15, 0)));
        root.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Four materials shared by the whole grid, so that many cubes have the same material and
        // can be drawn together.
        Material[] colours = [.. new[] { Color.red, Color.green, Color.blue, new Color(0.9f, 0.8f, 0.2f, 1f) }.Select(c => new Material(Shader.Find("Standard")!) { color = c })];
        var see = new Material(Shader.Find("Standard")!) { color = new Color(0.2f, 0.9f, 0.9f, 0.5f) };
        see.SetBlendMode(MaterialExtensions.BlendMode.Fade);
        var checker = new Texture2D(4, 4);
        // Adding the row number i / 4 shifts each row by one: texel 0 is white, while texel 4, the
        // start of the next row, gives 4 + 1 = 5 and is dark.
        checker.SetPixels32([.. Enumerable.Range(0, 16).Select(i => (i + (i / 4)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(40, 40, 40, 255))]);
        checker.Apply();
        var dressed = new Material(Shader.Find("Standard")!) { mainTexture = checker };
        var cubes = new List<SceneObject>();
        for (int x = 0; x < 30; x++)
        {
            for (int z = 0; z < 30; z++)
            {
                SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, "E" + x + "_" + z);
                cube.transform.SetParent(root.transform, false);
                // Cubes stand 2 apart in the root's space, at heights 0, 0.5 and 1 in turn. They
                // are added row by row, so the cube at x, z has index x * 30 + z; later lines use
                // this.
                cube.transform.localPosition = new Vector3(x * 2, (x + z) % 3 * 0.5f, z * 2);
                cube.GetComponent<MeshRenderer>()!.sharedMaterial = colours[(x + z) % colours.Length];
                cubes.Add(cube);
            }
        }

        if (sharedMesh)
        {
            // copies of one mesh, each turned its own way, one of them mirrored and one coloured by an override
            Mesh shared = cubes[0].GetComponent<MeshFilter>()!.sharedMesh!;
            for (int i = 0; i < cubes.Count; i++)
            {
                cubes[i].GetComponent<MeshFilter>()!.sharedMesh = shared;
                // Turns of 0, 15 or 30 degrees about X and 0, 20, 40 or 60 about Y give twelve
                // orientations, so the copies differ by more than their place.
                cubes[i].transform.localRotation = MathEx.Euler(new Vector3(i % 3 * 15, i % 4 * 20, 0));
            }

            // The negative X scale mirrors the cube, which reverses the winding of its triangles;
            // a draw that ignored this would show the wrong faces.
            cubes[(8 * 30) + 8].transform.localScale = new Vector3(-1, 1.5f, 1);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(0.9f, 0.3f, 0.9f, 1f));
            // The block colours this renderer alone; its material stays shared with other cubes,
            // so the instanced draw has to carry the colour per copy.
            cubes[(8 * 30) + 10].GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        }

        // in view: one hidden, one see-through, one dressed with a picture; one out of view coloured apart
        cubes[(6 * 30) + 7].SetActive(false);
        cubes[(7 * 30) + 6].GetComponent<MeshRenderer>()!.sharedMaterial = see;
        cubes[(6 * 30) + 9].GetComponent<MeshRenderer>()!.sharedMaterial = dressed;
        cubes[(29 * 30) + 29].GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { color = Color.white };
        // Eye and target are given in the grid's own space and taken through the root's matrix, so
        // they follow its turn and scale. At x = 9 the eye is between the columns at 8 and 10, and
        // its height of 3 is above the highest cube centre, 1.
        Vector3 eye = Vector3.Transform(new Vector3(9, 3, 9), root.transform.localToWorldMatrix);
        Vector3 target = Vector3.Transform(new Vector3(20, 0, 22), root.transform.localToWorldMatrix);
        cam.transform.position = eye;
        cam.transform.LookAt(target);

        // Both ways of drawing together start switched off, so the first picture comes from the
        // plain draws it is meant to show.
        using var pass = new SceneRenderPass { UseStaticBatches = false, UseInstancing = false };
        ScreenPixels? separate = null, combined = null;
        int separateDraws = 0, combinedDraws = 0;
        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            switch (frame)
            {
                case 3:
                    separate = ScreenCapture.Capture(false);
                    // Picture and draw count are taken before the switch below, since later frames
                    // overwrite the pass's count.
                    separateDraws = pass.LastDrawCalls;
                    if (sharedMesh)
                    {
                        // the program's combining leaves the copies to the instanced draws
                        Assert.Null(StaticBatchingUtility.Combine(root, leaveRepeatedMeshes: true));
                        pass.UseInstancing = true;
                    }
                    else
                    {
                        // Here the grid's meshes are not shared copies, so combining must return a
                        // result; the pass then has to be told to use it.
                        Assert.NotNull(StaticBatchingUtility.Combine(root, leaveRepeatedMeshes: true));
                        pass.UseStaticBatches = true;
                    }
                    break;
                // Three frames after the switch, so the new way of drawing has been in use before
                // it is captured.
                case 6:
                    combined = ScreenCapture.Capture(false);
                    combinedDraws = pass.LastDrawCalls;
                    break;
            }
        };

        // MaxFrames must stay above 6, the frame of the second capture. Multisampling is off, so
        // edge pixels are not blended.
        var host = new HostWindow(world, new HostOptions { Width = 320, Height = 240, MaxFrames = 8, Multisampling = false, Title = "combined draw test" });
        host.AddPass(pass);
        host.Run();

        Assert.NotNull(separate);
        Assert.NotNull(combined);
        // Pictures are written only when the variable names a folder, and before the comparison,
        // so a failed one can be looked at.
        if (Environment.GetEnvironmentVariable("MERVANE_SHOT_DIR") is { } dir)
        {
            foreach ((string name, ScreenPixels shot) in new[] { ("separate", separate), ("combined", combined) })
            {
                var t = new Texture2D(shot.width, shot.height);
                t.SetPixelsRgba(0, 0, shot.width, shot.height, Texture2D.FlipRows(shot.rgba, shot.width, shot.height));
                File.WriteAllBytes(Path.Combine(dir, "combined-draw-" + (sharedMesh ? "instanced-" : string.Empty) + name + ".png"), t.EncodeToPNG());
            }
        }

        int lit = 0, differ = 0;
        for (int y = 0; y < separate.height; y++)
        {
            for (int x = 0; x < separate.width; x++)
            {
                Color32 a = separate.GetPixel(x, y), b = combined.GetPixel(x, y);
                lit += a.r + a.g + a.b > 30 ? 1 : 0;
                // The channel differences are added up: 8 on each of the three makes 24 and still
                // counts as equal, 25 does not.
                differ += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 24 ? 1 : 0;
            }
        }

        int pixels = separate.width * separate.height;
        output.WriteLine($"{lit} of {pixels} pixels drawn, {differ} differ; draw calls: separate {separateDraws}, combined {combinedDraws}");
        // Guards the comparison itself, as two empty pictures would agree perfectly. At 320 x 240
        // = 76800 pixels, more than 38400 must be lit.
        Assert.True(lit > pixels / 2, "the grid fills the view: " + lit + " of " + pixels + " pixels drawn");

        // the merged vertices are the same points up to rounding: only pixels on an edge may come out apart
        Assert.True(differ < pixels / 200, differ + " of " + pixels + " pixels differ between the two draws");
        // The division is between whole numbers: 305 separate draws give a limit of 30, so at most
        // 29 are allowed.
        Assert.True(combinedDraws < separateDraws / 10, "draw calls: combined " + combinedDraws + ", separate " + separateDraws);
    }
}
