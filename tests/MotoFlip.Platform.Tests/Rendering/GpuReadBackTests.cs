using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Rendering.Gpu;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace MotoFlip.Platform.Tests.Rendering;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlWindow
{
    public const string Name = "GL window";
}

/// <summary>
/// In a real GL context (the tests run under a virtual display): a batch that let go of its
/// arrays after its upload, and the pieces merged into it, read their geometry back from the GPU
/// as it was, a block at a time or whole.
/// </summary>
[Collection(GlWindow.Name)]
public sealed class GpuReadBackTests
{
    [Fact]
    public void A_batch_on_the_gpu_and_the_pieces_merged_into_it_read_back_what_they_held()
    {
        Assert.False(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a GL window: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "read back");
        try
        {
            Assert.True(GlInfo.CanReadBuffers);
            using var gpu = new GpuResources();
            using var run = new GameRunner();
            var world = RenderWorld.Of(run.Game);
            world.MembersLetGo = true;
            var paint = Material.CreateLit("Paint", Color.White);
            var meshes = Enumerable.Range(0, 3).Select(i => RenderWorldTests.PaintedPiece($"Piece {i}")).ToList();
            var copies = meshes.Select(m => new Mesh(m.Name, m.Positions.ToArray(), m.Normals.ToArray(), m.Uvs.ToArray(), m.Colors.ToArray(), m.Indices.ToArray())).ToList();
            var pieces = new List<MeshRenderer>();
            run.Start(_ =>
            {
                var cam = new GameObject("Cam");
                cam.Transform.Position = new Vector3(12, 2, 40);
                cam.AddComponent<Camera>();
                for (var i = 0; i < meshes.Count; i++)
                {
                    var go = new GameObject($"Piece {i}");
                    go.Transform.Position = new Vector3(10f + i * 2f, 0, 10f);
                    go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f * i, 0.2f, 0f);
                    var r = go.AddComponent<MeshRenderer>();
                    (r.Mesh, r.Material, r.IsStatic) = (meshes[i], paint, true);
                    pieces.Add(r);
                }
            });
            world.Prepare(64, 64);
            var batch = Assert.Single(world.Batcher.Groups).Meshes.Single();
            var merged = new Mesh("merged", batch.Positions.ToArray(), batch.Normals.ToArray(), batch.Uvs.ToArray(), batch.Colors.ToArray(), batch.Indices.ToArray());
            gpu.Get(batch);
            Assert.True(batch.CpuCopyReleased, "the batch lets go of its arrays once uploaded");

            // A block from the middle, straight from the GPU.
            var pos = new Vector3[7];
            var nor = new Vector3[7];
            var uv = new Vector2[7];
            var col = new Color32[7];
            var idx = new int[9];
            batch.Read(11, pos, nor, uv, col, 12, idx);
            Assert.Equal(merged.Positions.Slice(11, 7).ToArray(), pos);
            Assert.Equal(merged.Normals.Slice(11, 7).ToArray(), nor);
            Assert.Equal(merged.Uvs.Slice(11, 7).ToArray(), uv);
            Assert.Equal(merged.Colors.Slice(11, 7).ToArray(), col);
            Assert.Equal(merged.Indices.Slice(12, 9).ToArray(), idx);

            // A piece that leaves reads its own part of the batch back off the GPU.
            pieces[1].GameObject.SetActive(false);
            world.Prepare(64, 64);
            RenderWorldTests.AssertSameGeometry(copies[1], meshes[1], "the piece that left");
            RenderWorldTests.AssertSameGeometry(copies[2], meshes[2], "a piece merged again");

            // And the whole batch, read through its arrays.
            RenderWorldTests.AssertSameGeometry(merged, batch, "the batch");
            Assert.False(batch.CpuCopyReleased);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
