/*
 * Runs the builder command on the console; its result becomes the exit code.
 */
using Orvalis.ContentBuilder;

return BuilderCommand.Run(args, Console.Out, Console.Error);
