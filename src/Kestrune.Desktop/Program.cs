/*
 * Hands the command line to Commands.Run and returns its result.
 */
using Kestrune.Desktop;

return Commands.Run(args);
