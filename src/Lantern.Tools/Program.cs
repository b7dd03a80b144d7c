/*
 * Hands the command line to ToolCommands.Run, whose result is the exit code.
 */
using Lantern.Tools;

return ToolCommands.Run(args);
