using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.EntityFrameworkCore;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The keys ASP.NET Core protects the sign-in page's form and its sign-in cookie with, kept in the
/// service's database beside the sign-in server's records: every instance on the database reads and
/// makes the same ones, so a page served by one host can be posted to another, and a sign-in on one is
/// authorised by another. (Whoever can read the database can read these too, as everything else in it.)
/// </summary>
public sealed class DatabaseKeyRepository(IServiceScopeFactory scopes) : IXmlRepository
{
    /// <summary>The table, made at start when missing (the same statement for SQLite and PostgreSQL).</summary>
    public const string CreateTable = "CREATE TABLE IF NOT EXISTS data_protection_keys (name TEXT NOT NULL PRIMARY KEY, xml TEXT NOT NULL)";

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<TokenDbContext>();
        return [.. db.Database.SqlQueryRaw<string>("SELECT xml AS \"Value\" FROM data_protection_keys").AsEnumerable().Select(XElement.Parse)];
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<TokenDbContext>();
        var xml = element.ToString(SaveOptions.DisableFormatting);
        db.Database.ExecuteSql($"INSERT INTO data_protection_keys (name, xml) VALUES ({friendlyName}, {xml}) ON CONFLICT (name) DO NOTHING");
    }
}
