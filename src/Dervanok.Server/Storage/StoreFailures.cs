using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dervanok.Server.Storage;

/// <summary>
/// Which storage failures are the database being unable to take a request now (the client may try
/// again later: 503) rather than a fault in the server (500), each with a short fixed reason for the log.
/// </summary>
internal static class StoreFailures
{
    public static string? Reason(Exception ex) => ex switch
    {
        StoreUnavailableException u => u.Reason,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            13 => "disk full",
            5 or 6 => "database busy",
            10 => "disk error",
            8 => "database read-only",
            14 => "database cannot be opened",
            _ => null,
        },
        PostgresException p => p.SqlState switch
        {
            PostgresErrorCodes.DiskFull => "disk full",
            PostgresErrorCodes.OutOfMemory => "database out of memory",
            PostgresErrorCodes.TooManyConnections => "database has too many connections",
            PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown => "database restarting",
            PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.LockNotAvailable => "database busy",
            PostgresErrorCodes.QueryCanceled => "database timed out",
            PostgresErrorCodes.ReadOnlySqlTransaction => "database read-only",
            { } state when state.StartsWith("08", StringComparison.Ordinal) => "database out of reach",
            _ => null,
        },
        NpgsqlException { InnerException: TimeoutException } => "no free database connection",
        NpgsqlException { InnerException: SocketException or IOException } => "database out of reach",
        NpgsqlException { IsTransient: true } => "database out of reach",
        IOException io when io.HResult is 28 or 112 or unchecked((int)0x80070070) => "disk full",
        _ => null,
    };
}
