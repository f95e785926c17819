/*
 * Runs TunelarkApp.Definition through AppHost, whose return value becomes the process exit code.
 */
using Tunelark.Platform.Hosting;

namespace Tunelark;

public static class Program
{
    public static int Main(string[] args) => AppHost.Run(args, TunelarkApp.Definition);
}
