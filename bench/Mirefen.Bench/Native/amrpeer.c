/* The plain way to use the AMR-NB library: encode a clip of 16-bit samples into an RFC 4867 file and
   decode it back, ROUNDS times each, timing both. Usage: amrpeer PCM_FILE ROUNDS OUT_AMR
   Prints: "encode NS_PER_CLIP BYTES" and "decode NS_PER_CLIP SAMPLES". */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <opencore-amrnb/interf_enc.h>
#include <opencore-amrnb/interf_dec.h>

static const int sizes[16] = {12, 13, 15, 17, 19, 20, 26, 31, 5, 6, 5, 5, 0, 0, 0, 0};

static double now(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e9 + t.tv_nsec;
}

static int encode(const short *pcm, int count, unsigned char *out) {
    void *state = Encoder_Interface_init(0);
    int at = 6;
    memcpy(out, "#!AMR\n", 6);
    for (int i = 0; i + 160 <= count; i += 160) at += Encoder_Interface_Encode(state, MR74, pcm + i, out + at, 0);
    Encoder_Interface_exit(state);
    return at;
}

static int decode(const unsigned char *in, int len, short *out) {
    void *state = Decoder_Interface_init();
    int at = 6, produced = 0;
    while (at < len) {
        int n = sizes[(in[at] >> 3) & 15];
        if (n == 0 || at == len - 1) break;
        if (len - at - 1 < n) { produced = -1; break; }
        Decoder_Interface_Decode(state, in + at, out + produced, 0);
        produced += 160;
        at += n + 1;
    }
    Decoder_Interface_exit(state);
    return produced;
}

int main(int argc, char **argv) {
    if (argc != 4) { fprintf(stderr, "usage: amrpeer PCM_FILE ROUNDS OUT_AMR\n"); return 2; }
    FILE *f = fopen(argv[1], "rb");
    if (!f) { perror(argv[1]); return 1; }
    static short pcm[1 << 20];
    int count = (int)fread(pcm, sizeof(short), sizeof pcm / sizeof pcm[0], f);
    fclose(f);
    int rounds = atoi(argv[2]);
    static unsigned char amr[1 << 20];
    static short back[1 << 20];
    int bytes = encode(pcm, count, amr);
    double start = now();
    for (int r = 0; r < rounds; r++) bytes = encode(pcm, count, amr);
    double encodeNs = (now() - start) / rounds;
    int samples = decode(amr, bytes, back);
    start = now();
    for (int r = 0; r < rounds; r++) samples = decode(amr, bytes, back);
    double decodeNs = (now() - start) / rounds;
    FILE *o = fopen(argv[3], "wb");
    if (!o) { perror(argv[3]); return 1; }
    fwrite(amr, 1, bytes, o);
    fclose(o);
    printf("encode %.0f %d\ndecode %.0f %d\n", encodeNs, bytes, decodeNs, samples);
    return 0;
}
