using System.Security.Cryptography;
using System.Text;

namespace Mergolin.Server.Data;

/// <summary>One forward-only step of the schema: its version, what it does, and its SQL. Once applied to a
/// database a step never changes; the checksum kept beside it tells when someone edited it anyway.</summary>
public sealed record Migration(int Version, string Description, string Sql)
{
    public string Checksum => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Sql)));
}
