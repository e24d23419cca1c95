using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The music library: the player's own audio files (the data folder's "Music" folder and its
/// subfolders) first, then the tracks packaged with the game. A clip is loaded only when it is
/// picked and kept for later; a track that does not load leaves the library.
/// </summary>
public class MusicStorageProxy : Behaviour
{
    public const string USER_MUSIC_PRESISTENT_DATA_FOLDER_PATH = "Music";
    public const string USER_MUSIC_RESOURCES_FOLDER = "Music";
    public const string OBJECT_NAME = "MusicStorageProxy";

    public static readonly IReadOnlyDictionary<string, AudioType> FILE_EXTENSION_TO_AUDIO_TYPE_MAP =
        new Dictionary<string, AudioType>(StringComparer.Ordinal)
        {
            [".wav"] = AudioType.WAV,
            [".wave"] = AudioType.WAV,
            [".mp3"] = AudioType.MPEG,
            [".mp2"] = AudioType.MPEG,
            [".aiff"] = AudioType.AIFF,
            [".ogg"] = AudioType.OGGVORBIS,
        };

    private static MusicStorageProxy? _instance;

    /// <summary>Another folder of the player's own music in place of the data folder's (the Host's option).</summary>
    public static string? userMusicFolder;

    public readonly List<MusicStorageEntity> musicStorageEntities = new();

    static MusicStorageProxy()
    {
        ProcessState.Register(() =>
        {
            _instance = null;
            userMusicFolder = null;
        });
    }

    /// <summary>The library; made (and scanned) on first use, and again after its scene ended.</summary>
    public static MusicStorageProxy Instance
    {
        get
        {
            if (!_instance.Exists() || !_instance.SceneObject.ActiveInHierarchy)
            {
                _instance = new SceneObject(OBJECT_NAME).AddComponent<MusicStorageProxy>();
            }
            return _instance!;
        }
    }

    public bool isEmpty => musicStorageEntities.Count == 0;

    public sealed class MusicStorageEntity
    {
        public string resourcesName = string.Empty;
        public string persistentDataFilePath = string.Empty;
        public AudioClip? cachedAudioClip;

        public bool isResourcesAsset => !string.IsNullOrEmpty(resourcesName);

        public bool isPersistentDataFile => !string.IsNullOrEmpty(persistentDataFilePath);
    }

    public abstract class AudioClipLoadingAsyncOperation
    {
        public AudioClip? loadedClip;
        public string? audioClipName;

        public abstract IEnumerator LoadAudioClip();

        protected void OnAudioClipLoaded(AudioClip? clip)
        {
            if (clip is not null && audioClipName is not null)
            {
                clip.Name = audioClipName;
            }
            loadedClip = clip;
        }
    }

    /// <summary>Streams a user file through the platform's decoder of its format.</summary>
    public sealed class PersistentDataAudioClipLoadingAsyncOperation : AudioClipLoadingAsyncOperation
    {
        public string path = string.Empty;

        public override IEnumerator LoadAudioClip()
        {
            string extension = Path.GetExtension(path).ToLowerInvariant();
            var type = FILE_EXTENSION_TO_AUDIO_TYPE_MAP.TryGetValue(extension, out var known) ? known : AudioType.UNKNOWN;
            string address = ToFileUri(path);
            Log.Info("Trying to load audio from " + address);
            var request = AudioClipRequest.Get(address, type, streaming: true);
            while (!request.IsDone)
            {
                yield return null;
            }
            if (request.error is { } error)
            {
                Log.ErrorFormat("Failed to load audio file from {0}\n{1}\n{2}", address, error, request.errorDetails ?? string.Empty);
                OnAudioClipLoaded(null);
                yield break;
            }
            OnAudioClipLoaded(request.clip);
        }
    }

    public sealed class ResourcesAudioClipLoadingAsyncOperation : AudioClipLoadingAsyncOperation
    {
        public string resourcesName = string.Empty;

        public override IEnumerator LoadAudioClip()
        {
            var request = Resources.LoadAsync<AudioClip>(resourcesName);
            while (!request.IsDone)
            {
                yield return null;
            }
            OnAudioClipLoaded(request.Asset as AudioClip);
        }
    }

    /// <summary>
    /// An escaped absolute file address: names with '#', '%', '?' or spaces stay one path instead of
    /// being cut at what would read as a fragment or query.
    /// </summary>
    public static string ToFileUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>The track's name: its file or resource name without the extension.</summary>
    public static string? GetClipName(MusicStorageEntity entity)
    {
        if (entity.isPersistentDataFile)
        {
            return Path.GetFileNameWithoutExtension(entity.persistentDataFilePath);
        }
        if (entity.isResourcesAsset)
        {
            return Path.GetFileNameWithoutExtension(entity.resourcesName);
        }
        return null;
    }

    public static bool IsMusicFile(string path) =>
        FILE_EXTENSION_TO_AUDIO_TYPE_MAP.ContainsKey(Path.GetExtension(path).ToLowerInvariant());

    protected override void Awake()
    {
        _instance = this;
        ScanUserFiles();
        ScanPackagedTracks();
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        foreach (var entity in musicStorageEntities)
        {
            if (entity.isResourcesAsset && entity.cachedAudioClip is { } clip)
            {
                Resources.Unload(clip);
            }
        }
        musicStorageEntities.Clear();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>
    /// Picks a track at random (avoiding the given names while the library has more tracks than
    /// names), loads it when it is not cached, and hands the clip, or none, to the callback once.
    /// </summary>
    public IEnumerator LoadNextRandomClip(Action<AudioClip?> onClipLoaded, ICollection<string> excludeAudioClipNames)
    {
        yield return null;
        if (isEmpty)
        {
            onClipLoaded(null);
            yield break;
        }
        MusicStorageEntity entity;
        while (true)
        {
            entity = musicStorageEntities[Rng.Range(0, musicStorageEntities.Count)];
            string? name = GetClipName(entity);
            if (name is not null && excludeAudioClipNames.Contains(name) && musicStorageEntities.Count > excludeAudioClipNames.Count)
            {
                yield return null;
                continue;
            }
            break;
        }
        if (entity.cachedAudioClip is { } cached)
        {
            yield return null;
            onClipLoaded(cached);
            yield break;
        }
        AudioClipLoadingAsyncOperation operation = entity.isPersistentDataFile
            ? new PersistentDataAudioClipLoadingAsyncOperation { path = entity.persistentDataFilePath, audioClipName = GetClipName(entity) }
            : new ResourcesAudioClipLoadingAsyncOperation { resourcesName = entity.resourcesName, audioClipName = GetClipName(entity) };
        yield return operation.LoadAudioClip();
        var clip = operation.loadedClip;
        if (clip is not null && clip.Length > 0f)
        {
            entity.cachedAudioClip = clip;
            onClipLoaded(clip);
        }
        else
        {
            musicStorageEntities.Remove(entity);
            onClipLoaded(null);
        }
    }

    private void ScanUserFiles()
    {
        string? dataFolder = Platform.PersistentDataPath;
        if (string.IsNullOrEmpty(userMusicFolder) && string.IsNullOrEmpty(dataFolder))
        {
            return;
        }
        string folder = !string.IsNullOrEmpty(userMusicFolder) ? userMusicFolder : Path.Combine(dataFolder!, USER_MUSIC_PRESISTENT_DATA_FOLDER_PATH);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (!IsMusicFile(file))
                {
                    continue;
                }
                // A pipe or a device reports no length, as an empty file does; reading one would wait for ever.
                if (new FileInfo(file).Length == 0)
                {
                    Log.ErrorFormat("Music file {0} is empty or not a regular file; it is left out.", file);
                    continue;
                }
                musicStorageEntities.Add(new MusicStorageEntity { persistentDataFilePath = file });
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Cannot read the music folder {0}: {1}", folder, ex.Message);
        }
    }

    private void ScanPackagedTracks()
    {
        foreach (var clip in Resources.LoadAll<AudioClip>(USER_MUSIC_RESOURCES_FOLDER))
        {
            musicStorageEntities.Add(new MusicStorageEntity { resourcesName = USER_MUSIC_RESOURCES_FOLDER + "/" + clip.Name });
            Resources.Unload(clip);
        }
    }
}
