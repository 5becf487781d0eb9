using System.Diagnostics;
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;

namespace Vantiro.Bench;

/// <summary>What one drawing benchmark measured.</summary>
/// <param name="FramesPerSecond">Frames drawn per wall-clock second after the warm-up.</param>
/// <param name="CpuMsPerFrame">Process CPU time (every thread, the GL driver's too) per measured frame: steadier than the frame rate on a shared machine.</param>
/// <param name="FirstFrameMs">From the process's start to the end of the first presented frame.</param>
internal readonly record struct RenderSoakResult(double FramesPerSecond, double CpuMsPerFrame, double FirstFrameMs);

/// <summary>
/// A drawing benchmark: a full tower (a central cylinder and 30 rings of sector pieces, a ball, water and
/// particles) turning in a real window, as fast as the machine draws it: the engine's drawing without the
/// game. Needs a display: <c>bash scripts/kit.sh with-display dotnet run -c Release --project bench/Vantiro.Bench -- --render-soak [frames]</c>.
/// </summary>
internal static class RenderSoak
{
    private const int WarmUpFrames = 60;

    /// <summary>
    /// Opens a window of <paramref name="width"/> × <paramref name="height"/>, draws <paramref name="frames"/>
    /// frames (after a short warm-up, uncapped, no vsync) and returns what it measured.
    /// </summary>
    /// <remarks>Needs a display (<see cref="RaylibPlatform.DisplayAvailable"/>); resets the engine's state.</remarks>
    public static RenderSoakResult Run(int width = 540, int height = 810, int frames = 600)
    {
        frames = Math.Max(1, frames);
        var dataDir = Path.Combine(Path.GetTempPath(), "vantiro-render-soak-" + Environment.ProcessId);
        var platform = new RaylibPlatform(width, height);
        try
        {
            using var host = new EngineHost(platform, new EngineOptions { DataDirectory = dataDir, Seed = 1, WriteLogFile = false });
            Application.targetFrameRate = 0;
            Application.vSyncCount = 0;
            var tower = BuildTowerScene(30);
            host.BeforeUpdate += () => tower.Rotate(Vector3.UnitY, 90f * Time.deltaTime, Space.World);

            host.RunFrame();
            var firstFrameMs = StartUp.MillisecondsSinceProcessStart();
            for (var i = 1; i < WarmUpFrames; i++)
            {
                host.RunFrame();
            }

            using var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var drawn = 0;
            for (; drawn < frames && !platform.CloseRequested; drawn++)
            {
                host.RunFrame();
            }

            var wall = clock.Elapsed.TotalSeconds;
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            drawn = Math.Max(1, drawn);
            return new RenderSoakResult(drawn / wall, cpu / drawn, firstFrameMs);
        }
        finally
        {
            TryDelete(dataDir);
        }
    }

    /// <summary>
    /// Builds the benchmark's scene and returns the tower's root: camera at (0, 6, −8) looking a little down,
    /// a cylinder of radius 1, <paramref name="rings"/> rings of 10 pieces (radii 1 to 3, 0.2 thick) every
    /// 2.1 units upwards, a ball, water below and a looping particle system.
    /// </summary>
    public static Transform BuildTowerScene(int rings)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 6f, -8f);
        cameraObject.transform.localEulerAngles = new Vector3(22f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Color.FromHex("#BFE6FF");
        camera.fieldOfView = 60f;
        camera.aspect = 2f / 3f;

        var sun = new GameObject("Directional Light");
        sun.transform.localEulerAngles = new Vector3(55f, 25f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 0.66f;
        light.ambient = new Color(0.5f, 0.51f, 0.56f);

        var safe = new Material("Piece", Color.FromHex("#FF8A3D"));
        var danger = new Material("Danger", Color.FromHex("#E8365D"));
        var pole = new Material("Pole", Color.FromHex("#FFF4E0"));
        var ballMaterial = new Material("Ball", Color.FromHex("#FFFFFF"));
        var water = new Material("Water", new Color(0.25f, 0.7f, 0.95f, 0.78f), ShaderKind.Water);
        water.SetColor("_FogColor", camera.backgroundColor);

        var piece = MeshBuilder.AnnularSector(1f, 3f, 0.2f, 0f, 30f, 16, caps: true);
        var tower = new GameObject("Tower").transform;
        var height = 2.1f * rings;
        var cylinder = new GameObject("Cylinder");
        cylinder.transform.SetParent(tower, false);
        cylinder.transform.localPosition = new Vector3(0f, height / 2f, 0f);
        cylinder.AddComponent<MeshRenderer>().mesh = MeshBuilder.Cylinder(1f, height + 8f, 48);
        cylinder.GetComponent<MeshRenderer>()!.sharedMaterial = pole;

        var random = new System.Random(7);
        for (var r = 0; r < rings; r++)
        {
            var ring = new GameObject("Ring " + r).transform;
            ring.SetParent(tower, false);
            ring.localPosition = new Vector3(0f, 2.1f * r, 0f);
            ring.localEulerAngles = new Vector3(0f, random.Next(12) * 30f, 0f);

            // Ten of twelve places filled: the gap of two is where the ball falls through.
            for (var k = 0; k < 10; k++)
            {
                var p = new GameObject("Piece");
                p.transform.SetParent(ring, false);
                p.transform.localEulerAngles = new Vector3(90f, 0f, k * 30f);
                var mr = p.AddComponent<MeshRenderer>();
                mr.mesh = piece;
                mr.sharedMaterial = r > 0 && k == 4 + (r % 3) ? danger : safe;
            }
        }

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 2.5f, -2f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.mesh = MeshBuilder.Sphere(0.25f, 16, 24);
        ballRenderer.sharedMaterial = ballMaterial;

        var waterObject = new GameObject("Water");
        waterObject.transform.position = new Vector3(0f, -1.2f, 0f);
        var waterRenderer = waterObject.AddComponent<MeshRenderer>();
        waterRenderer.mesh = MeshBuilder.Quad(40f, 40f);
        waterRenderer.sharedMaterial = water;

        var splash = new GameObject("Splash");
        splash.transform.position = new Vector3(0f, 2.35f, -2f);
        var ps = splash.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.emissionRate = 60f;
        ps.startSpeed = 1.6f;
        ps.startSize = 0.18f;
        ps.startLifetime = 0.7f;
        ps.gravityModifier = 0.3f;
        ps.startColor = Color.FromHex("#FFD23F");
        ps.Play();
        return tower;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
