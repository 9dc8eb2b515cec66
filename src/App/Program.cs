/*
 * Turns arguments into an exit code: 0 for help, 2 for bad options, otherwise GameHost's result.
 */
using OrvanKite.App;

if (args.Contains("--help"))
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
var options = AppOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"OrvanKite: {error}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
return GameHost.Run(options);
