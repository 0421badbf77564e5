/* ternvideo: the small C face of the system's FFmpeg libraries that the engine's movie decoder calls.
 * One tv_movie per open file (or byte window of a file, for the movie container's embedded stream).
 * Pictures are scaled and converted straight into a caller-owned RGBA buffer; sound is resampled to
 * interleaved 16-bit stereo and queued inside, for the caller to drain. Not thread-safe per movie:
 * one thread drives one movie. */
#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/audio_fifo.h>
#include <libavutil/channel_layout.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

#define TV_API __attribute__((visibility("default")))
#define TV_AUDIO_RATE 44100
#define TV_AUDIO_CHANNELS 2
/* Sound queued beyond this is dropped (a caller that never drains must not grow memory). */
#define TV_AUDIO_MAX_SAMPLES (TV_AUDIO_RATE * 4)

typedef struct tv_info {
    int32_t width, height;
    int32_t fps_num, fps_den;
    int64_t frames;       /* 0 when the container does not say */
    double duration;      /* seconds; 0 when unknown */
    int32_t has_audio;
    int32_t audio_rate, audio_channels;
} tv_info;

typedef struct tv_movie {
    FILE *file;
    int64_t window_start, window_length, pos;
    AVIOContext *avio;
    AVFormatContext *fmt;
    AVCodecContext *vdec, *adec;
    int vindex, aindex;
    AVPacket *pkt;
    AVFrame *frame, *aframe;
    struct SwsContext *sws;
    int out_w, out_h;
    SwrContext *swr;
    AVAudioFifo *fifo;
    uint8_t *abuf;
    int abuf_samples;
    double vtb, start;
    AVRational rate;
    int eof_sent;
    double last_t;
} tv_movie;

static void set_err(char *err, int errlen, const char *what, int code)
{
    if (!err || errlen <= 0) return;
    char buf[128] = {0};
    if (code) av_strerror(code, buf, sizeof buf);
    snprintf(err, (size_t)errlen, "%s%s%s", what, code ? ": " : "", buf);
}

static int win_read(void *opaque, uint8_t *buf, int size)
{
    tv_movie *m = opaque;
    int64_t left = m->window_length - m->pos;
    if (left <= 0) return AVERROR_EOF;
    if (size > left) size = (int)left;
    if (fseeko(m->file, m->window_start + m->pos, SEEK_SET) != 0) return AVERROR(EIO);
    size_t n = fread(buf, 1, (size_t)size, m->file);
    if (n == 0) return AVERROR_EOF;
    m->pos += (int64_t)n;
    return (int)n;
}

static int64_t win_seek(void *opaque, int64_t offset, int whence)
{
    tv_movie *m = opaque;
    int64_t to;
    switch (whence & ~AVSEEK_FORCE) {
    case AVSEEK_SIZE: return m->window_length;
    case SEEK_SET: to = offset; break;
    case SEEK_CUR: to = m->pos + offset; break;
    case SEEK_END: to = m->window_length + offset; break;
    default: return -1;
    }
    if (to < 0 || to > m->window_length) return -1;
    m->pos = to;
    return to;
}

static int open_decoder(tv_movie *m, int index, AVCodecContext **out, int threads)
{
    AVStream *st = m->fmt->streams[index];
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (!codec) return AVERROR_DECODER_NOT_FOUND;
    AVCodecContext *c = avcodec_alloc_context3(codec);
    if (!c) return AVERROR(ENOMEM);
    int r = avcodec_parameters_to_context(c, st->codecpar);
    if (r >= 0) {
        c->thread_count = threads;
        c->pkt_timebase = st->time_base;
        r = avcodec_open2(c, codec, NULL);
    }
    if (r < 0) { avcodec_free_context(&c); return r; }
    *out = c;
    return 0;
}

TV_API void tv_close(tv_movie *m)
{
    if (!m) return;
    sws_freeContext(m->sws);
    swr_free(&m->swr);
    if (m->fifo) av_audio_fifo_free(m->fifo);
    av_free(m->abuf);
    av_frame_free(&m->frame);
    av_frame_free(&m->aframe);
    av_packet_free(&m->pkt);
    avcodec_free_context(&m->vdec);
    avcodec_free_context(&m->adec);
    if (m->fmt) avformat_close_input(&m->fmt);
    if (m->avio) { av_freep(&m->avio->buffer); avio_context_free(&m->avio); }
    if (m->file) fclose(m->file);
    av_free(m);
}

/* Opens `path`; with window_length > 0 only the bytes [window_start, window_start + window_length)
 * are the movie. threads: decoder threads (0 = as many as the library likes). */
TV_API tv_movie *tv_open(const char *path, int64_t window_start, int64_t window_length, int threads, int want_audio, char *err, int errlen)
{
    av_log_set_level(AV_LOG_ERROR);
    tv_movie *m = av_mallocz(sizeof *m);
    if (!m) { set_err(err, errlen, "out of memory", 0); return NULL; }
    m->vindex = m->aindex = -1;
    int r;
    m->fmt = avformat_alloc_context();
    if (!m->fmt) { set_err(err, errlen, "out of memory", 0); goto fail; }
    if (window_length > 0) {
        m->file = fopen(path, "rb");
        if (!m->file) { set_err(err, errlen, "cannot open file", 0); goto fail; }
        m->window_start = window_start;
        m->window_length = window_length;
        uint8_t *buf = av_malloc(32768);
        if (!buf) { set_err(err, errlen, "out of memory", 0); goto fail; }
        m->avio = avio_alloc_context(buf, 32768, 0, m, win_read, NULL, win_seek);
        if (!m->avio) { av_free(buf); set_err(err, errlen, "out of memory", 0); goto fail; }
        m->fmt->pb = m->avio;
        m->fmt->flags |= AVFMT_FLAG_CUSTOM_IO;
    }
    r = avformat_open_input(&m->fmt, window_length > 0 ? "" : path, NULL, NULL);
    if (r < 0) { m->fmt = NULL; set_err(err, errlen, "cannot read the movie", r); goto fail; }
    r = avformat_find_stream_info(m->fmt, NULL);
    if (r < 0) { set_err(err, errlen, "cannot read the movie's streams", r); goto fail; }
    m->vindex = av_find_best_stream(m->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (m->vindex < 0) { set_err(err, errlen, "no video stream", 0); goto fail; }
    r = open_decoder(m, m->vindex, &m->vdec, threads);
    if (r < 0) { set_err(err, errlen, "cannot open the video decoder", r); goto fail; }
    if (want_audio) {
        int ai = av_find_best_stream(m->fmt, AVMEDIA_TYPE_AUDIO, -1, m->vindex, NULL, 0);
        if (ai >= 0 && open_decoder(m, ai, &m->adec, 1) == 0) {
            AVChannelLayout out_layout = AV_CHANNEL_LAYOUT_STEREO;
            if (swr_alloc_set_opts2(&m->swr, &out_layout, AV_SAMPLE_FMT_S16, TV_AUDIO_RATE,
                                    &m->adec->ch_layout, m->adec->sample_fmt, m->adec->sample_rate, 0, NULL) == 0
                && swr_init(m->swr) == 0
                && (m->fifo = av_audio_fifo_alloc(AV_SAMPLE_FMT_S16, TV_AUDIO_CHANNELS, TV_AUDIO_RATE)) != NULL)
                m->aindex = ai;
            else {
                swr_free(&m->swr);
                avcodec_free_context(&m->adec);
            }
        }
    }
    for (unsigned i = 0; i < m->fmt->nb_streams; i++)
        if ((int)i != m->vindex && (int)i != m->aindex) m->fmt->streams[i]->discard = AVDISCARD_ALL;
    m->pkt = av_packet_alloc();
    m->frame = av_frame_alloc();
    m->aframe = av_frame_alloc();
    if (!m->pkt || !m->frame || !m->aframe) { set_err(err, errlen, "out of memory", 0); goto fail; }
    AVStream *vs = m->fmt->streams[m->vindex];
    m->vtb = av_q2d(vs->time_base);
    m->start = vs->start_time != AV_NOPTS_VALUE ? (double)vs->start_time * m->vtb : 0.0;
    m->rate = vs->avg_frame_rate.num > 0 && vs->avg_frame_rate.den > 0 ? vs->avg_frame_rate : vs->r_frame_rate;
    if (m->rate.num <= 0 || m->rate.den <= 0) m->rate = (AVRational){30, 1};
    return m;
fail:
    tv_close(m);
    return NULL;
}

TV_API int tv_info_get(tv_movie *m, tv_info *info)
{
    if (!m || !info) return -1;
    AVStream *vs = m->fmt->streams[m->vindex];
    memset(info, 0, sizeof *info);
    info->width = m->vdec->width;
    info->height = m->vdec->height;
    info->fps_num = m->rate.num;
    info->fps_den = m->rate.den;
    double d = 0;
    if (vs->duration != AV_NOPTS_VALUE && vs->duration > 0) d = (double)vs->duration * m->vtb;
    else if (m->fmt->duration != AV_NOPTS_VALUE && m->fmt->duration > 0) d = (double)m->fmt->duration / AV_TIME_BASE;
    info->duration = d;
    info->frames = vs->nb_frames > 0 ? vs->nb_frames : (int64_t)(d * m->rate.num / m->rate.den + 0.5);
    info->has_audio = m->aindex >= 0;
    info->audio_rate = m->aindex >= 0 ? TV_AUDIO_RATE : 0;
    info->audio_channels = m->aindex >= 0 ? TV_AUDIO_CHANNELS : 0;
    return 0;
}

/* Pictures come out as w x h RGBA from now on. */
TV_API int tv_set_output(tv_movie *m, int w, int h)
{
    if (!m || w <= 0 || h <= 0 || w > 8192 || h > 8192) return -1;
    m->out_w = w;
    m->out_h = h;
    sws_freeContext(m->sws);
    m->sws = NULL;
    return 0;
}

static void take_audio(tv_movie *m)
{
    while (avcodec_receive_frame(m->adec, m->aframe) == 0) {
        int out = swr_get_out_samples(m->swr, m->aframe->nb_samples);
        if (out > m->abuf_samples) {
            av_freep(&m->abuf);
            if (av_samples_alloc(&m->abuf, NULL, TV_AUDIO_CHANNELS, out, AV_SAMPLE_FMT_S16, 0) < 0) { m->abuf_samples = 0; av_frame_unref(m->aframe); return; }
            m->abuf_samples = out;
        }
        int n = swr_convert(m->swr, &m->abuf, out, (const uint8_t **)m->aframe->extended_data, m->aframe->nb_samples);
        if (n > 0 && av_audio_fifo_size(m->fifo) + n <= TV_AUDIO_MAX_SAMPLES)
            av_audio_fifo_write(m->fifo, (void **)&m->abuf, n);
        av_frame_unref(m->aframe);
    }
}

static int convert(tv_movie *m, uint8_t *rgba, int stride)
{
    AVFrame *f = m->frame;
    m->sws = sws_getCachedContext(m->sws, f->width, f->height, f->format, m->out_w, m->out_h, AV_PIX_FMT_RGBA,
                                  SWS_BILINEAR, NULL, NULL, NULL);
    if (!m->sws) return -1;
    uint8_t *dst[4] = {rgba, NULL, NULL, NULL};
    int lines[4] = {stride, 0, 0, 0};
    sws_scale(m->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, dst, lines);
    return 0;
}

/* Decodes the next picture into rgba (out_w x out_h, `stride` bytes a row). Returns 1 with a picture,
 * 0 at the end of the movie, a negative error code otherwise. *seconds: the picture's time from the
 * movie's start; *frame: its number at the movie's frame rate. */
TV_API int tv_next_frame(tv_movie *m, uint8_t *rgba, int stride, double *seconds, int64_t *frame)
{
    if (!m || !rgba || m->out_w <= 0 || stride < m->out_w * 4) return -1;
    for (;;) {
        int r = avcodec_receive_frame(m->vdec, m->frame);
        if (r == 0) {
            int64_t pts = m->frame->best_effort_timestamp;
            /* A picture without a time (some flushed last pictures) follows the one before. */
            double t = pts == AV_NOPTS_VALUE ? m->last_t + (double)m->rate.den / m->rate.num : (double)pts * m->vtb - m->start;
            if (t < 0) t = 0;
            m->last_t = t;
            *seconds = t;
            *frame = (int64_t)(t * m->rate.num / m->rate.den + 0.5);
            r = convert(m, rgba, stride);
            av_frame_unref(m->frame);
            return r < 0 ? r : 1;
        }
        if (r == AVERROR_EOF) return 0;
        if (r != AVERROR(EAGAIN)) return r;
        if (m->eof_sent) return 0;
        r = av_read_frame(m->fmt, m->pkt);
        if (r < 0) {
            avcodec_send_packet(m->vdec, NULL);
            if (m->adec) { avcodec_send_packet(m->adec, NULL); take_audio(m); }
            m->eof_sent = 1;
            continue;
        }
        if (m->pkt->stream_index == m->vindex) {
            r = avcodec_send_packet(m->vdec, m->pkt);
            av_packet_unref(m->pkt);
            if (r < 0 && r != AVERROR(EAGAIN)) return r;
        } else if (m->pkt->stream_index == m->aindex) {
            if (avcodec_send_packet(m->adec, m->pkt) == 0) take_audio(m);
            av_packet_unref(m->pkt);
        } else {
            av_packet_unref(m->pkt);
        }
    }
}

/* Exact seek: moves to the last key picture at or before `seconds`, decodes forward and converts the
 * first picture at or after it (half a frame of slack) into rgba. Returns 1 with that picture (its
 * time and number in *seconds_out, *frame), 0 when the movie ends first, a negative code on error.
 * Queued sound is dropped. */
TV_API int tv_seek(tv_movie *m, double seconds, uint8_t *rgba, int stride, double *seconds_out, int64_t *frame)
{
    if (!m || !rgba || m->out_w <= 0 || stride < m->out_w * 4) return -1;
    if (seconds < 0) seconds = 0;
    int64_t ts = (int64_t)((seconds + m->start) / m->vtb);
    int r = avformat_seek_file(m->fmt, m->vindex, INT64_MIN, ts, ts, AVSEEK_FLAG_BACKWARD);
    if (r < 0) r = av_seek_frame(m->fmt, m->vindex, ts, AVSEEK_FLAG_BACKWARD);
    if (r < 0) return r;
    avcodec_flush_buffers(m->vdec);
    if (m->adec) avcodec_flush_buffers(m->adec);
    if (m->fifo) av_audio_fifo_reset(m->fifo);
    m->eof_sent = 0;
    double half = 0.5 * m->rate.den / m->rate.num;
    for (;;) {
        r = avcodec_receive_frame(m->vdec, m->frame);
        if (r == 0) {
            int64_t pts = m->frame->best_effort_timestamp;
            double t = pts == AV_NOPTS_VALUE ? 0.0 : (double)pts * m->vtb - m->start;
            if (pts == AV_NOPTS_VALUE) t = m->last_t + (double)m->rate.den / m->rate.num;
            m->last_t = t;
            if (t + half < seconds) { av_frame_unref(m->frame); continue; }
            if (t < 0) t = 0;
            *seconds_out = t;
            *frame = (int64_t)(t * m->rate.num / m->rate.den + 0.5);
            r = convert(m, rgba, stride);
            av_frame_unref(m->frame);
            if (m->fifo) av_audio_fifo_reset(m->fifo); /* sound of the skipped pictures */
            return r < 0 ? r : 1;
        }
        if (r == AVERROR_EOF) return 0;
        if (r != AVERROR(EAGAIN)) return r;
        if (m->eof_sent) return 0;
        r = av_read_frame(m->fmt, m->pkt);
        if (r < 0) { avcodec_send_packet(m->vdec, NULL); m->eof_sent = 1; continue; }
        if (m->pkt->stream_index == m->vindex) avcodec_send_packet(m->vdec, m->pkt);
        else if (m->pkt->stream_index == m->aindex && avcodec_send_packet(m->adec, m->pkt) == 0) take_audio(m);
        av_packet_unref(m->pkt);
    }
}

/* Up to max_samples stereo samples (4 bytes each) of queued sound into out; returns how many. */
TV_API int tv_read_audio(tv_movie *m, int16_t *out, int max_samples)
{
    if (!m || !m->fifo || !out || max_samples <= 0) return 0;
    int n = av_audio_fifo_size(m->fifo);
    if (n > max_samples) n = max_samples;
    if (n <= 0) return 0;
    void *planes[1] = {out};
    return av_audio_fifo_read(m->fifo, planes, n);
}

TV_API int tv_abi(void) { return 1; }
