namespace Strokeguard.Backend;

/// <summary>An operator's list of the people who pass: lines "name,number", blank lines and "#" comments ignored.</summary>
public static class KnownIdentities
{
    /// <summary>Whether the pair is listed; the file is read on every check, so an edit counts at once.</summary>
    public static bool Contains(string file, string name, string number)
    {
        string wanted = IdentityRules.Normalise(number);
        IEnumerable<string> lines;
        try
        {
            lines = File.ReadLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an operator who listed people wants nobody else to pass, not everybody
            return false;
        }
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int comma = line.LastIndexOf(',');
            if (comma > 0 && line[..comma].Trim() == name && IdentityRules.Normalise(line[(comma + 1)..].Trim()) == wanted)
            {
                return true;
            }
        }
        return false;
    }
}
