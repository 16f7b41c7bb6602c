using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = -1;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length) frames = int.Parse(args[fi + 1]);
        using var world = new World();
        if (headless)
        {
            for (int i = 0; frames < 0 || i < frames; i++) world.RunFrame(1f / 60f);
            return 0;
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Wormline");
        Raylib.SetTargetFPS(60);
        var sky = new Wormline.Engine.Color(0.55f, 0.8f, 1f, 1f);
        for (int i = 0; !Raylib.WindowShouldClose() && (frames < 0 || i < frames); i++)
        {
            world.RunFrame(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255), (byte)255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
