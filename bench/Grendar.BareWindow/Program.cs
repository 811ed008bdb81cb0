using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Threading;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Grendar.BareWindow;

/// <summary>
/// The yardstick for the game's window: a plain Raylib-cs program with no engine that opens the same
/// 1280x720 window and draws the battle's load each frame (a sky, the ground, 27 lit and fogged draw
/// calls, 75 blended particles, 20 interface sprites), timed the way the game's window host times
/// itself: the sky a gradient, the ground textured and repeated, every mesh through one lit, fogged,
/// texture-sampling shader, the interface's pictures and text glyphs blended quads of the same number
/// and area. <c>--empty</c> draws nothing but the clear colour (the start-up floor).
/// Options: <c>--frames N</c> (default 600), <c>--unpaced</c>, <c>--empty</c>, <c>--report FILE</c>, and the
/// load to match, each a mean per frame that may have a fraction (the game's run's means): <c>--draws N</c>
/// (default 27), <c>--triangles N</c> in all (default 3500), <c>--particles N</c> (default 75),
/// <c>--sprites N</c> and <c>--sprite-pixels P</c> in all (default 20 of 100x100), <c>--glyphs N</c> and
/// <c>--glyph-pixels P</c> in all (default none). A fractional mean is drawn as whole counts that add up
/// to it over the run (frame k draws floor(k·mean) − floor((k−1)·mean)).
/// </summary>
public static class Program
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float texScale;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            float diff = max(dot(normalize(fragNormal), normalize(vec3(0.4, 1.0, 0.3))), 0.0);
            vec3 lit = base.rgb * (vec3(0.45) + vec3(0.75) * diff);
            float f = clamp((length(viewPos - fragPos) - 60.0) / 340.0, 0.0, 1.0);
            finalColor = vec4(mix(lit, vec3(0.72, 0.8, 0.9), f), base.a);
        }
        """;

    public static int Main(string[] args)
    {
        int frames = 600;
        bool unpaced = false, empty = false;
        double draws = 27, triangles = 3500, particleMean = 75, sprites = 20, glyphs = 0;
        double spritePixels = 200_000, glyphPixels = 0;
        string? report = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--unpaced": unpaced = true; break;
                case "--empty": empty = true; break;
                case "--report" when i + 1 < args.Length: report = args[++i]; break;
                case "--draws" when i + 1 < args.Length: draws = Math.Max(1, Number(args[++i])); break;
                case "--triangles" when i + 1 < args.Length: triangles = Math.Max(12, Number(args[++i])); break;
                case "--particles" when i + 1 < args.Length: particleMean = Math.Max(0, Number(args[++i])); break;
                case "--sprites" when i + 1 < args.Length: sprites = Math.Max(0, Number(args[++i])); break;
                case "--sprite-pixels" when i + 1 < args.Length: spritePixels = Math.Max(0, Number(args[++i])); break;
                case "--glyphs" when i + 1 < args.Length: glyphs = Math.Max(0, Number(args[++i])); break;
                case "--glyph-pixels" when i + 1 < args.Length: glyphPixels = Math.Max(0, Number(args[++i])); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "Grendar bare window");
        if (!IsWindowReady()) { Console.Error.WriteLine("no window (no display?)"); return 1; }
        SetTargetFPS(0);

        Shader shader = default;
        Model cube = default, ground = default;
        Texture2D puff = default, sprite = default, grass = default;
        var camera = new Camera3D(new Vector3(0, 6, -14), new Vector3(0, 1, 10), Vector3.UnitY, 50f, CameraProjection.Perspective);
        if (!empty)
        {
            shader = LoadShaderFromMemory(Vertex, Fragment);
            // One mesh per draw call carrying its share of the triangles (a sphere of 2 * rings * slices).
            int rings = Math.Max(2, (int)Math.Sqrt(triangles / draws / 2));
            cube = LoadModelFromMesh(GenMeshSphere(1.6f, rings, rings));
            ground = LoadModelFromMesh(GenMeshPlane(800, 800, 8, 8));
            var g = GenImageChecked(256, 256, 16, 16, new Color(100, 150, 60, 255), new Color(120, 170, 75, 255));
            grass = LoadTextureFromImage(g);
            UnloadImage(g);
            SetTextureFilter(grass, TextureFilter.Bilinear);
            SetTextureWrap(grass, TextureWrap.Repeat);
            unsafe
            {
                cube.Materials[0].Shader = shader;
                ground.Materials[0].Shader = shader;
                ground.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = grass;
            }
            var img = GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
            puff = LoadTextureFromImage(img);
            UnloadImage(img);
            var ui = GenImageColor(128, 128, new Color(255, 255, 255, 200));
            sprite = LoadTextureFromImage(ui);
            UnloadImage(ui);
        }
        var font = GetFontDefault();
        var glyphRec = GetGlyphAtlasRec(font, 'A');
        float glyphQuad = (glyphRec.Width + 2 * font.GlyphPadding) * (glyphRec.Height + 2 * font.GlyphPadding);
        int viewLoc = empty ? -1 : GetShaderLocation(shader, "viewPos");
        int scaleLoc = empty ? -1 : GetShaderLocation(shader, "texScale");

        var clock = Stopwatch.StartNew();
        double nextSlot = 1.0 / 60, firstFrameEnd = 0;
        TimeSpan firstCpu = default;
        long drawTicks = 0, firstDrawTicks = 0;
        var rng = new Random(1);
        var particles = new Vector3[(int)Math.Ceiling(particleMean)];
        for (int i = 0; i < particles.Length; i++) particles[i] = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 4, rng.NextSingle() * 30 + 5);
        int frame = 0;
        while (frame < frames && !WindowShouldClose())
        {
            frame++;
            int drawsNow = Share(draws, frame), particlesNow = Share(particleMean, frame);
            int spritesNow = Share(sprites, frame), glyphsNow = Share(glyphs, frame);
            // Square sprites and glyphs sharing the frame's mean area, in rows across the screen.
            float spriteSide = spritesNow > 0 ? (float)Math.Sqrt(spritePixels / spritesNow) : 0;
            float glyphSize = glyphsNow > 0 && glyphQuad > 0 ? font.BaseSize * (float)Math.Sqrt(glyphPixels / glyphsNow / glyphQuad) : 0;
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(new Color(140, 185, 235, 255));
            if (!empty)
            {
                var eye = camera.Position;
                SetShaderValue(shader, viewLoc, eye, ShaderUniformDataType.Vec3);
                DrawRectangleGradientV(0, 0, 1280, 330, new Color(70, 120, 200, 255), new Color(140, 185, 235, 255));
                BeginMode3D(camera);
                SetShaderValue(shader, scaleLoc, 80f, ShaderUniformDataType.Float);
                DrawModel(ground, Vector3.Zero, 1f, Color.White);
                SetShaderValue(shader, scaleLoc, 1f, ShaderUniformDataType.Float);
                for (int i = 0; i < drawsNow; i++)
                    DrawModel(cube, new Vector3((i % 9 - 4) * 8f, 1.6f, (i / 9) * 25f + 10f + MathF.Sin(frame * 0.01f + i)), 1f, new Color(120, 130, 90, 255));
                BeginBlendMode(BlendMode.Alpha);
                for (int i = 0; i < particlesNow; i++)
                    DrawBillboard(camera, puff, particles[i] + new Vector3(0, (frame % 120) * 0.01f, 0), 1.5f, new Color(230, 230, 230, 140));
                EndBlendMode();
                EndMode3D();
                for (int i = 0; i < spritesNow; i++)
                    DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(20 + (i % 10) * 120, 20 + (i / 10 % 2) * 560, spriteSide, spriteSide), Vector2.Zero, 0, new Color(255, 255, 255, 220));
                for (int i = 0; i < glyphsNow; i++)
                    DrawTextCodepoint(font, 'A', new Vector2(40 + (i % 40) * 30, 150 + (i / 40 % 12) * 36), glyphSize, new Color(250, 240, 200, 255));
            }
            EndDrawing();
            drawTicks += Stopwatch.GetTimestamp() - t0;
            if (frame == 1) { firstFrameEnd = clock.Elapsed.TotalSeconds; firstCpu = Environment.CpuUsage.TotalTime; firstDrawTicks = drawTicks; }
            if (!unpaced) Pace(clock, ref nextSlot);
        }
        double play = clock.Elapsed.TotalSeconds - firstFrameEnd;
        double cpuPerFrame = frame > 1 ? (Environment.CpuUsage.TotalTime - firstCpu).TotalMilliseconds / (frame - 1) : 0;
        // After the first frame, as the game reports it.
        double drawMs = frame > 1 ? (drawTicks - firstDrawTicks) * 1000.0 / Stopwatch.Frequency / (frame - 1)
            : frame == 1 ? drawTicks * 1000.0 / Stopwatch.Frequency : 0;
        using var self = Process.GetCurrentProcess();
        double peakMB = Math.Round(self.PeakWorkingSet64 / 1048576.0, 1);
        double startup = (DateTime.Now - self.StartTime).TotalSeconds - (clock.Elapsed.TotalSeconds - firstFrameEnd);
        if (!empty)
        {
            UnloadTexture(puff); UnloadTexture(sprite); UnloadTexture(grass);
            UnloadModel(cube); UnloadModel(ground); UnloadShader(shader);
        }
        CloseWindow();
        string json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\": {frame}, \"fps\": {(frame > 1 && play > 0 ? (frame - 1) / play : 0):0.00}, \"processCpuMsPerFrame\": {cpuPerFrame:0.000}, \"meanDrawMs\": {drawMs:0.000}, \"peakWorkingSetMB\": {peakMB:0.0}, \"startupSeconds\": {startup:0.000}}}");
        if (report is not null) File.WriteAllText(report, json);
        else Console.WriteLine(json);
        return 0;
    }

    private static double Number(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Frame k's whole share of a mean per frame: the shares of frames 1..k add up to floor(k·mean).</summary>
    private static int Share(double mean, int k) => (int)(Math.Floor(k * mean) - Math.Floor((k - 1) * mean));

    // The game's schedule: the next 1/60 s slot, a late frame made up by the quick ones after it. The wait
    // itself spins its last 1.5 ms, which the game's no longer does: only the paced draw time is compared,
    // and the game's wait (a call into the C library) would add its own code to this program's memory.
    private static void Pace(Stopwatch clock, ref double nextSlot)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now >= nextSlot) { nextSlot = now - nextSlot < 0.1 ? nextSlot + 1.0 / 60 : now + 1.0 / 60; return; }
        double wait = nextSlot - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (clock.Elapsed.TotalSeconds < nextSlot) Thread.SpinWait(50);
        nextSlot += 1.0 / 60;
    }
}
