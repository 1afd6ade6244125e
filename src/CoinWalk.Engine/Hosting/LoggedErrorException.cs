namespace CoinWalk.Engine.Hosting;

/// <summary>Errors logged during a headless run that no test expected.</summary>
public sealed class LoggedErrorException(IEnumerable<string> errors)
    : Exception("Errors were logged during the run:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Select(e => "  " + e)));
