using Tunelark.Platform.Hosting;
using Tunelark.SceneDescriptions;

namespace Tunelark;

public static class Program
{
    public static int Main(string[] args)
    {
        SceneCatalog.RegisterAll();
        return AppHost.Run(args);
    }
}
