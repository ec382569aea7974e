/*
 * Runs the backend's command line and returns its result as the exit code.
 */
using Backend;

return await BackendCommandLine.RunAsync(args);
