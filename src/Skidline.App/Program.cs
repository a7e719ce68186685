namespace Skidline.App;

internal static class Program
{
    public static int Main(string[] args) => CommandLine.Build(GameApp.Run).Parse(args).Invoke();
}
