using Ragsprint.Engine.Core;

namespace Ragsprint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReporter.Install();
        Log.EchoToConsole = true;
        Log.OpenDefaultFile();
        try
        {
            // The game plugs in here: DesktopApp.Run(args, options => new TheGame(options), declareOptions: TheGame.Declare).
            return DesktopApp.Run(args);
        }
        catch (Exception ex)
        {
            CrashReporter.Write(ex, UserDirs.State);
            return DesktopApp.ExitFailure;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
