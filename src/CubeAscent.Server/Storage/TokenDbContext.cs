using Microsoft.EntityFrameworkCore;

namespace CubeAscent.Server.Storage;

/// <summary>The sign-in server's own records (the registered game client, authorisation codes in flight), kept beside the players.</summary>
public sealed class TokenDbContext(DbContextOptions<TokenDbContext> options) : DbContext(options);
