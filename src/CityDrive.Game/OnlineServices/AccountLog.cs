using System.Security.Cryptography;
using System.Text;

namespace CityDrive.Game.OnlineServices;

/// <summary>Account data never goes to the log in the clear; a short digest still tells two users apart.</summary>
internal static class AccountLog
{
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "<none>";
        }
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return "user#" + Convert.ToHexString(digest, 0, 4).ToLowerInvariant();
    }
}
