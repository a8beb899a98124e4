namespace Kestrune.Game.Tracks;

public sealed partial class TrackDocument
{
    int _hashVersion = -1;
    string _hash;
    int _problemsVersion = -1;
    IReadOnlyList<TrackProblem> _problems;

    /// <summary>The template hash (hex) of the road as it is now; verification, ghosts and shared files compare it.</summary>
    public string ContentHash()
    {
        if (_hashVersion != Version || _hash is null)
        {
            _hash = TrackHash.Of(TrackFormat.ToTemplate(this));
            _hashVersion = Version;
        }
        return _hash;
    }

    /// <summary>Finished from the start without a revive in a test drive, and not changed since.</summary>
    public bool Verified => Meta.VerifiedHash is not null && Meta.VerifiedHash == ContentHash();

    /// <summary>The author time while <see cref="Verified"/>, else null.</summary>
    public float? AuthorTime => Verified ? Meta.AuthorTime : null;

    /// <summary>Records a finish from the start without a revive in <paramref name="seconds"/> as the author time of the road as it is now.</summary>
    public void MarkVerified(float seconds)
    {
        Meta.AuthorTime = MathF.Round(seconds * 1000f) / 1000f;
        Meta.VerifiedHash = ContentHash();
        Version++;
        Changed?.Invoke(new TrackChange());
    }

    /// <summary>What the loader and the fairness rules object to, each naming what it is about; kept current as the data changes.</summary>
    public IReadOnlyList<TrackProblem> Problems
    {
        get
        {
            if (_problemsVersion != Version || _problems is null)
            {
                _problems = TrackProblems.Find(this);
                _problemsVersion = Version;
            }
            return _problems;
        }
    }

    /// <summary>Whether the game can build the track as it is (no problem the loader refuses): a test drive needs it.</summary>
    public bool Buildable
    {
        get
        {
            foreach (var p in Problems) if (p.Blocking) return false;
            return true;
        }
    }
}
