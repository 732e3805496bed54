using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A first headless runner: --headless --frames N [--scene NAME] [--seed N].
        int frames = 60;
        string scene = GameContent.StartScene;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i]); break;
            }
        }
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed });
        engine.Scenes.LoadNow(scene);
        engine.StepFrames(frames);
        return 0;
    }
}
