/*
 * Throws just before a matching database command would run, so a test can examine what the earlier
 * commands left behind. Asynchronous non-query and reader commands share one check, and after the
 * single stop every later command passes, which lets the same server carry on.
 */
namespace Pallory.Server.Tests.Server.Infrastructure;

/// <summary>Fails the first command, once armed, whose text contains the given text: as a process killed just before it would stop there.</summary>
internal sealed class StopAtCommand(string text) : Microsoft.EntityFrameworkCore.Diagnostics.DbCommandInterceptor
{
    private int _stopped;
    /// <summary>
    /// Armed from construction; a test whose setup runs matching commands has to clear this first.
    /// </summary>
    public volatile bool Armed = true;

    public override ValueTask<Microsoft.EntityFrameworkCore.Diagnostics.InterceptionResult<int>> NonQueryExecutingAsync(System.Data.Common.DbCommand command,
        Microsoft.EntityFrameworkCore.Diagnostics.CommandEventData eventData, Microsoft.EntityFrameworkCore.Diagnostics.InterceptionResult<int> result,
        CancellationToken cancellationToken = default)
    {
        StopHere(command);
        return base.NonQueryExecutingAsync(command, eventData, result, cancellationToken);
    }

    public override ValueTask<Microsoft.EntityFrameworkCore.Diagnostics.InterceptionResult<System.Data.Common.DbDataReader>> ReaderExecutingAsync(System.Data.Common.DbCommand command,
        Microsoft.EntityFrameworkCore.Diagnostics.CommandEventData eventData, Microsoft.EntityFrameworkCore.Diagnostics.InterceptionResult<System.Data.Common.DbDataReader> result,
        CancellationToken cancellationToken = default)
    {
        StopHere(command);
        return base.ReaderExecutingAsync(command, eventData, result, cancellationToken);
    }

    private void StopHere(System.Data.Common.DbCommand command)
    {
        // The exchange comes last so that a command that does not match cannot use up the stop. Of
        // two matching commands at once, only one reads 0 and throws.
        if (Armed && command.CommandText.Contains(text, StringComparison.Ordinal) && Interlocked.Exchange(ref _stopped, 1) == 0)
            throw new InvalidOperationException("the process stopped here");
    }
}
