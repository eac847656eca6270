using System.Globalization;
using Velmora.Engine.Backends;
using Velmora.RenderHost;

// Draws one of the test scenes in a window for a few frames and saves the last one:
// velmora-render-host (meshes | culled | textured | text FONT | mix VALUE) screenshot.png
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: velmora-render-host (meshes | culled | textured | text FONT | mix VALUE) screenshot.png");
    return 2;
}
using var backend = new RaylibBackend();
switch (args[0])
{
    case "meshes":
        Scenes.BuildMeshes(culled: false);
        break;
    case "culled":
        Scenes.BuildMeshes(culled: true);
        break;
    case "textured":
        Scenes.BuildTextured();
        break;
    case "text" when args.Length >= 3:
        Scenes.BuildText(args[1]);
        break;
    case "mix" when args.Length >= 3:
        Scenes.BuildColourMix(float.Parse(args[1], CultureInfo.InvariantCulture));
        break;
    default:
        Console.Error.WriteLine($"unknown scene \"{args[0]}\"");
        return 2;
}
backend.Run(3);
return backend.SaveScreenshot(args[^1]) ? 0 : 1;
