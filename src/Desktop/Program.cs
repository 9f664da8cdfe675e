/*
 * Starts crash reporting and the log before ToolModes.Run reads the arguments and supplies the
 * exit code; an exception that escapes is written to the state folder and gives 1.
 */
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
            return ToolModes.Run(args, Console.Out, Console.Error);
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
