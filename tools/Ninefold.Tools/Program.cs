/*
 * Passes the command line to ToolCommands.Run, whose result becomes the exit code.
 */
using Ninefold.Tools;

return ToolCommands.Run(args);
