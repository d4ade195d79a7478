/*
 * Runs the desktop host and maps the outcome to an exit code: 2 for bad arguments, 0 for help, 1
 * for the failures caught below, otherwise Run's result.
 */
using Breachline.Desktop;

DesktopOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
try
{
    return new DesktopHost(options).Run();
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or Breachline.Platform.ContentException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
