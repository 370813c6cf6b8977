/*
 * Runs the shell and returns its result as exit code.
 */
using App.Startup;

namespace App;

public static class Program
{
    public static int Main() => ShellApp.Run();
}
