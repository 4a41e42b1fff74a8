using System.Text;

namespace Strokeguard.Tools.Scenario;

/// <summary>One command line of a scenario: its words (quotes removed) and where it stands.</summary>
public sealed record ScenarioStep(string File, int Line, IReadOnlyList<string> Words)
{
    public string Command => Words[0];

    public string Where => $"{Path.GetFileName(File)}:{Line}";

    public override string ToString() => string.Join(' ', Words.Select(w => w.Contains(' ', StringComparison.Ordinal) || w.Length == 0 ? "\"" + w + "\"" : w));
}

/// <summary>A named scenario: the steps between its "scenario" line and the next one.</summary>
public sealed record ScenarioCase(string Name, string File, int Line, IReadOnlyList<ScenarioStep> Steps);

/// <summary>Reads scenario files: "scenario NAME" opens a case, every other non-empty line is a step.</summary>
public static class ScenarioFile
{
    public static IReadOnlyList<ScenarioCase> Load(string file) => Parse(File.ReadAllText(file), file);

    public static IReadOnlyList<ScenarioCase> Parse(string text, string file)
    {
        var cases = new List<ScenarioCase>();
        string? name = null;
        int start = 0;
        var steps = new List<ScenarioStep>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            List<string> words = Split(lines[i], file, i + 1);
            if (words.Count == 0)
            {
                continue;
            }
            if (words[0] == "scenario")
            {
                if (name is not null)
                {
                    cases.Add(new ScenarioCase(name, file, start, steps));
                }
                if (words.Count < 2)
                {
                    throw new FormatException($"{Path.GetFileName(file)}:{i + 1}: a scenario needs a name");
                }
                name = string.Join(' ', words.Skip(1));
                start = i + 1;
                steps = [];
                continue;
            }
            if (words[0] == "end")
            {
                continue;
            }
            if (name is null)
            {
                throw new FormatException($"{Path.GetFileName(file)}:{i + 1}: '{words[0]}' before the first 'scenario' line");
            }
            steps.Add(new ScenarioStep(file, i + 1, words));
        }
        if (name is not null)
        {
            cases.Add(new ScenarioCase(name, file, start, steps));
        }
        return cases;
    }

    // Words are separated by blanks; "double quotes" keep blanks; # starts a comment outside quotes. A word that
    // starts with a single quote runs to the next single quote before a blank or the end: everything between is
    // kept as it stands, double quotes and # included ('{"is_banner_open":0}').
    private static List<string> Split(string line, string file, int number)
    {
        var words = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (!quoted && !any && c == '\'')
            {
                int end = i + 1;
                while (end < line.Length && !(line[end] == '\'' && (end + 1 == line.Length || char.IsWhiteSpace(line[end + 1]))))
                {
                    end++;
                }
                if (end >= line.Length)
                {
                    throw new FormatException($"{Path.GetFileName(file)}:{number}: unclosed quote");
                }
                words.Add(line[(i + 1)..end]);
                i = end;
                continue;
            }
            if (quoted)
            {
                if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cur.Append(c);
                }
                continue;
            }
            if (c == '#')
            {
                break;
            }
            if (c == '"')
            {
                quoted = true;
                any = true;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (any)
                {
                    words.Add(cur.ToString());
                    cur.Clear();
                    any = false;
                }
                continue;
            }
            cur.Append(c);
            any = true;
        }
        if (quoted)
        {
            throw new FormatException($"{Path.GetFileName(file)}:{number}: unclosed quote");
        }
        if (any)
        {
            words.Add(cur.ToString());
        }
        return words;
    }
}
