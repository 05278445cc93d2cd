using System.CommandLine;
using System.Net;
using Mirefen.Server.Reports;

namespace Mirefen.Commands.Options;

/// <summary>The crash-report server's options of <c>serve</c>: port, address, store (an SQLite file or a shared PostgreSQL database) and the page's access token.</summary>
public sealed class ReportOptions
{
    public const string DefaultDatabase = "out/reports/reports.db";

    private readonly Option<int> _port = new("--report-port") { Description = "the crash-report server's port", DefaultValueFactory = _ => ReportServerOptions.DefaultPort };
    private readonly Option<string> _address = new("--report-address") { Description = "the crash-report server's address (beyond loopback the page needs --report-token)", DefaultValueFactory = _ => "127.0.0.1" };
    private readonly Option<string> _database = new("--report-db") { Description = "the SQLite file of the crash reports", DefaultValueFactory = _ => DefaultDatabase };
    private readonly Option<string?> _postgres = new("--report-postgres") { Description = "keep the reports in this PostgreSQL database instead (an Npgsql connection string, e.g. \"Host=db;Database=reports;Username=mirefen\", shared by several report servers; the password goes in PGPASSWORD or ~/.pgpass; default: the MIREFEN_REPORT_POSTGRES variable)" };
    private readonly Option<string?> _token = new("--report-token") { Description = "the access token the report page asks for (default: the MIREFEN_REPORT_TOKEN variable)" };

    public static ReportOptions Create() => new();

    public void AddTo(Command command)
    {
        command.Options.Add(_port);
        command.Options.Add(_address);
        command.Options.Add(_database);
        command.Options.Add(_postgres);
        command.Options.Add(_token);
    }

    /// <summary>The options, or null (with an error line) when they do not make a safe server.</summary>
    public ReportServerOptions? Read(ParseResult r)
    {
        if (!IPAddress.TryParse(r.GetValue(_address), out var address))
        {
            Console.Error.WriteLine($"--report-address {r.GetValue(_address)} is not an IP address");
            return null;
        }
        // An IPv4 address written the IPv6 way (::ffff:127.0.0.1) is the IPv4 address: a socket binds it only so.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var token = r.GetValue(_token) ?? Environment.GetEnvironmentVariable("MIREFEN_REPORT_TOKEN");
        if (!IPAddress.IsLoopback(address) && string.IsNullOrEmpty(token))
        {
            Console.Error.WriteLine("the report page holds the team's crash reports: beyond loopback it needs --report-token (or MIREFEN_REPORT_TOKEN)");
            return null;
        }
        var postgres = r.GetValue(_postgres);
        if (postgres is not null && PostgresProblem(postgres) is { } problem)
        {
            Console.Error.WriteLine("--report-postgres: " + problem);
            return null;
        }
        postgres ??= Environment.GetEnvironmentVariable("MIREFEN_REPORT_POSTGRES");
        if (!string.IsNullOrEmpty(postgres) && PostgresProblem(postgres, onCommandLine: false) is { } invalid)
        {
            Console.Error.WriteLine("MIREFEN_REPORT_POSTGRES: " + invalid);
            return null;
        }
        return new ReportServerOptions
        {
            Address = address,
            Port = r.GetValue(_port),
            DatabasePath = r.GetValue(_database)!,
            PostgresConnectionString = string.IsNullOrEmpty(postgres) ? null : postgres,
            AccessToken = token,
        };
    }

    /// <summary>Why a connection string cannot be used; a password on the command line would show in the process list.</summary>
    private static string? PostgresProblem(string connectionString, bool onCommandLine = true)
    {
        try
        {
            var parsed = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            if (onCommandLine && !string.IsNullOrEmpty(parsed.Password)) return "holds a password, which every user of this machine could read in the process list; put it in PGPASSWORD or ~/.pgpass";
            return string.IsNullOrEmpty(parsed.Host) ? "names no Host" : null;
        }
        catch (ArgumentException e)
        {
            return "is not a connection string (" + e.Message + ")";
        }
    }
}
