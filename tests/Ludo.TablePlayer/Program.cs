using Ludo.TablePlayer;

// Standard output carries the observations alone; the client's own prints go to standard error.
var observations = new ObservationWriter(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false });
Console.SetOut(Console.Error);

var fromInput = Console.IsInputRedirected ? PlayerOptions.ReadLines(Console.In) : [];
var options = PlayerOptions.Parse(args, fromInput, out var error);
if (options is null)
{
    observations.Write("error", j => j.WriteString("message", error + "; usage: " + PlayerOptions.Usage));
    return TablePlayerRun.BadOptions;
}

return new TablePlayerRun(options, observations).Run(watchInput: Console.IsInputRedirected);
