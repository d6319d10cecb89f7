/*
 * Returns 2 with a reason on standard error when the arguments or display fail; otherwise Run
 * gives the exit code.
 */
using Barrage.Desktop;
using Barrage.Desktop.Launch;
using Barrage.Desktop.Platform;

if (!CommandLine.TryParse(args, out var options, out string error))
{
    Console.Error.WriteLine($"Barrage: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (DisplayProbe.FindProblem() is { } problem)
{
    Console.Error.WriteLine($"Barrage: {problem}.");
    return 2;
}
return new DesktopApp(options).Run();
