using Ragsprint.Tools.Report;

// Usage: dotnet run -c Release --project tools/Report -- DIR [--seeds N] [--men all|NAME,...] [--courses all|NAME,...]
return await ReportCommand.RunAsync(args, Console.Out, Console.Error, !Console.IsErrorRedirected);
