using Orvalis.Commands;
using Orvalis.Platform;

namespace Orvalis.Desktop;

/// <summary>Shows a play of the play command in the game window, in real time.</summary>
internal sealed class WindowPlayHost(IReadOnlyList<string> args) : PlayCommand.IPlayHost
{
    public int Run(ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot) =>
        GameWindow.RunPlay(args, input, setup, isOver, screenshot);
}
