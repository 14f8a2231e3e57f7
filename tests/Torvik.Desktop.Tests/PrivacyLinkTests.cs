namespace Torvik.Desktop.Tests;

/// <summary>The privacy link on a system whose browser opener fails: the address is shown and copied.</summary>
public class PrivacyLinkTests
{
    [WindowFact]
    public void The_address_shows_in_a_panel_and_ctrl_c_puts_it_on_the_clipboard()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-link").FullName;
        try
        {
            // An opener that fails as xdg-open does when no browser is set up.
            var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\necho 'no method available for opening' >&2\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var shot = Path.Combine(dir, "link.png");
            var script = Path.Combine(dir, "script.txt");
            // Consent first (Allow), then PRIVACY POLICY; the panel is looked at, then copied from.
            File.WriteAllText(script, $"0 wait consent\n0.5 tap 540 840\n1 tap 540 440\n1 shot {shot}\n0 key ctrl+c\n0.2 clipboard\n");
            var r = GameProcess.Run(new[] { "--mute", "--data-dir", Path.Combine(dir, "data"), "--script", script },
                env: new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains("could not be opened: xdg-open ended with exit code 3: no method available for opening", r.Stderr);
            Assert.Contains("Clipboard: https://torvik.example.com/privacy", r.Stdout);
            // The panel's address field is drawn: its pale box where the menu has none.
            var pic = new Picture(shot);
            var field = pic.At(pic.Width / 2, (int)(pic.Height * 0.43));
            Assert.True(Picture.Distance(field, Torvik.Platform.Color.FromHex("#EEF2F8")) < 20, $"field colour {field}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
