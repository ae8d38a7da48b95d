/*
 * Gives game code access to the audio service by StreamGroup instead of by number. Calls on a
 * group cast the enum value to an index and go to that group's container. The PlaySound overloads
 * build an AudioHandler through AudioControllerBase.Play, set its options in a chain and start it.
 * AudioCoreBridge reaches the same service by reflection, for code that cannot refer to it.
 */
using Engine;
using ZEF.Audio;

namespace ZEF
{
    /// <summary>The game's short way to the audio groups, named by <see cref="StreamGroup"/>.</summary>
    public static class AudioController
    {
        /// <summary>
        /// The enum's numbers must follow the order of the groups in the settings, since the value
        /// is used directly as an array index. A value with no group there throws.
        /// </summary>
        public static AudioStreamContainer GetGroup(StreamGroup group) => AudioControllerBase.GetGroup((int)group);
        public static void SetStreamsVolume(StreamGroup group, float volume) => GetGroup(group).Volume = volume;
        public static void SetStreamsVolume(float volume, StreamGroup group) => GetGroup(group).Volume = volume;

        /// <summary>
        /// Reaches all groups of one kind, music-like or not, rather than a single group. The false
        /// keeps the change out of the saved settings.
        /// </summary>
        public static void SetStreamsVolume(float volume, bool is_music)
        {
            if (is_music) AudioControllerBase.SetMusicVolume(volume, false);
            else AudioControllerBase.SetSoundsVolume(volume, false);
        }

        public static void MuteStreams(StreamGroup group, bool param, bool save_settings) => GetGroup(group).Mute(param, save_settings);
        /// <summary>
        /// Mutes or unmutes the MUSIC group alone, leaving other music-like groups as they are, and
        /// asks for the choice to be saved.
        /// </summary>
        public static void EnableMusic(bool param) => GetGroup(StreamGroup.MUSIC).Mute(!param, true);
        public static int StopSound(string snd_name, StreamGroup group) => GetGroup(group).StopSound(snd_name, 0f);
        public static void Release(StreamGroup group) => GetGroup(group).StopSounds(0f);
        public static float GetGroupVolume(StreamGroup group) => GetGroup(group).Volume;
        public static float GetStreamVolume(StreamGroup group) => GetGroup(group).Volume;
        public static bool IsSoundPlaying(string snd_name, StreamGroup group) => GetGroup(group).IsSoundPlaying(snd_name, false);

        /// <summary>
        /// The clip is wrapped in an array of one to suit Play. For a null clip Play logs an error
        /// and returns an empty request, so the chain still has an object to work on.
        /// </summary>
        public static PlayingSound PlaySound(AudioClip? clip, StreamGroup group, float volume_override = 1f, bool loop = false) =>
            AudioControllerBase.Play(new[] { clip }).Group(group).Volume(volume_override).Loop(loop).Start();

        public static PlayingSound PlaySound(string snd_name, StreamGroup group, float volume_override = 1f, bool loop = false) =>
            AudioControllerBase.Play(new[] { snd_name }).Group(group).Volume(volume_override).Loop(loop).Start();

        public static PlayingSound PlaySound(AudioClip?[] clips, StreamGroup group, float[]? intervals, float volume_override = 1f, bool loop = false) =>
            AudioControllerBase.Play(clips).Group(group).Volume(volume_override).Loop(loop).Intervals(intervals).Start();

        /// <summary>Plays the names in order with <paramref name="interval"/> seconds before each, the first included.</summary>
        public static PlayingSound PlaySound(string[] snd_name, StreamGroup group, float interval, float volume_override = 1f, bool loop = false)
        {
            var h = AudioControllerBase.Play(snd_name).Group(group).Volume(volume_override).Loop(loop);
            // One equal pause per name: three names with 0.5 add 0.5, 0.5, 0.5. An interval of
            // zero or less adds none.
            if (interval > 0) h.AddIntervals(Enumerable.Repeat(interval, snd_name.Length).ToArray());
            return h.Start();
        }

        /// <summary>
        /// Plays through the given source and returns the time left, read straight after the start,
        /// in place of the PlayingSound. The end of the sound is reported through on_complete.
        /// </summary>
        public static float PlaySound(string snd_name, StreamGroup group, AudioSource custom_src, float pitch, Action? on_complete, float volume_override = 1f, bool loop = false) =>
            AudioControllerBase.Play(new[] { snd_name }).Group(group).Pitch(pitch).OnComplete(on_complete).Volume(volume_override).Loop(loop).Start(custom_src).TimeLeft();

        public static float PlaySound(AudioClip? clip, StreamGroup group, AudioSource custom_src, float pitch, Action? on_complete, float volume_override = 1f, bool loop = false) =>
            AudioControllerBase.Play(new[] { clip }).Group(group).Pitch(pitch).OnComplete(on_complete).Volume(volume_override).Loop(loop).Start(custom_src).TimeLeft();
    }

    public static class AudioHandlerExtensions
    {
        public static AudioStreamContainer Container(this StreamGroup type) => AudioControllerBase.GetGroup((int)type);
        /// <summary>
        /// The cast selects the handler's own method that takes an int. Without it the call would
        /// bind to this extension again and never end.
        /// </summary>
        public static AudioHandler Group(this AudioHandler handler, StreamGroup group) => handler.Group((int)group);
        public static AudioHandler SetGroup(this AudioHandler handler, StreamGroup group) => handler.Group((int)group);
    }

    public static class Common
    {
        public static bool IsMusicLikeGroup(StreamGroup group) => AudioController.GetGroup(group).IsMusicLike();

        /// <summary>
        /// Reads the mute of MUSIC for a music-like group and of FX for any other, so the group's
        /// own mute is not consulted unless it is one of those two.
        /// </summary>
        public static bool IsGroupSettingsMuted(StreamGroup group) =>
            IsMusicLikeGroup(group) ? AudioController.GetGroup(StreamGroup.MUSIC).IsMuted() : AudioController.GetGroup(StreamGroup.FX).IsMuted();

        public static float GetGroupVolume(StreamGroup group) => AudioController.GetGroup(group).Volume;
        public static bool IsSoloGroup(StreamGroup group) => AudioController.GetGroup(group).Solo;
    }
}

namespace ZEF.Audio
{
    /// <summary>Marks an integer setting as an audio group index for authoring tools.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class AudioGroupIndexAttribute : Attribute;

    /// <summary>Lets code that must not depend on the audio groups switch time-scale handling on.</summary>
    public static class AudioCoreBridge
    {
        public static void ChangeHandleTimeScaleForAudio(bool handle)
        {
            // Found by name at run time, like any caller without a build dependency would.
            var type = Type.GetType("ZEF.Audio.AudioControllerBase, ZEF");
            // The empty type list picks GetGroups() over its overload with a bool; by name alone
            // the lookup would be ambiguous. The class, method and assembly names are plain text
            // here, so renaming one makes this method quietly do nothing. The call also creates
            // the groups if they do not exist yet.
            if (type?.GetMethod("GetGroups", Type.EmptyTypes)?.Invoke(null, null) is not AudioStreamContainer[] groups) return;
            foreach (var g in groups) g.HandleTimeScale = handle;
        }
    }
}
