/*
 * Ties Ctrl+C to a token and returns ServerCommand's exit code.
 */
using Orvalis.ContentServer;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

return await ServerCommand.Run(args, Console.Out, Console.Error, stop.Token);
