using Tunelark.Platform.Hosting;
using Tunelark.SceneDescriptions;

namespace Tunelark;

public static class Program
{
    public static int Main(string[] args)
    {
        Tunelark.Platform.Scenes.Application.version =
            typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";
        SceneCatalog.RegisterAll();
        return AppHost.Run(args);
    }
}
