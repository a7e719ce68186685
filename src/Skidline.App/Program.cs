/*
 * Passes the arguments, GameApp.Run and the console writers to CommandLine.Invoke, whose result
 * becomes the process exit code.
 */
namespace Skidline.App;

internal static class Program
{
    public static int Main(string[] args) => CommandLine.Invoke(args, GameApp.Run, Console.Out, Console.Error);
}
