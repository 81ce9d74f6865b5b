/*
 * Hands the command line to HostProgram.Run, whose result becomes the exit code.
 */
using QuenEngine.Desktop;

return HostProgram.Run(args);
