namespace Barrage.Net.Transport;

/// <summary>
/// A member of a library that the code reaches past its public surface, and a call of its
/// accessor (<see cref="System.Runtime.CompilerServices.UnsafeAccessorAttribute"/>) on no object.
/// The runtime binds an accessor when it is first called: a member that is there fails on the
/// missing object, one that was renamed, removed or changed in its types fails naming itself.
/// </summary>
internal sealed record LibraryMember(string Name, Action Reach)
{
    /// <summary>Calls every member's accessor; each one the library lacks, named with the runtime's reason.</summary>
    public static List<string> FindMissing(IEnumerable<LibraryMember> members)
    {
        var missing = new List<string>();
        foreach (var member in members)
        {
            if (member.Missing() is { } reason)
                missing.Add($"{member.Name} ({reason})");
        }
        return missing;
    }

    private string? Missing()
    {
        try
        {
            Reach();
            return null;
        }
        catch (Exception error) when (error is MissingMemberException or TypeLoadException)
        {
            return error.Message;
        }
        catch (Exception)
        {
            // Bound: the member ran and failed on the missing object, as it should.
            return null;
        }
    }
}
