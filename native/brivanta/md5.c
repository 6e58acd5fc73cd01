/* MD5 as described in RFC 1321: 64-byte blocks, four rounds of sixteen steps each. */
#include "md5.h"

#include <string.h>

/* Per-step additive constants: the integer part of 2^32 * |sin(i + 1)|. */
static const uint32_t step_constants[64] = {
    0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
    0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
    0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
    0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
    0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
    0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
    0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
    0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
};

/* Left-rotation amounts, four per round (each round repeats its four). */
static const unsigned rotations[4][4] = {
    {7, 12, 17, 22},
    {5, 9, 14, 20},
    {4, 11, 16, 23},
    {6, 10, 15, 21},
};

static uint32_t rotate_left(uint32_t value, unsigned amount) {
    return (value << amount) | (value >> (32u - amount));
}

static uint32_t read_le32(const uint8_t* p) {
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}

static void write_le32(uint8_t* p, uint32_t value) {
    p[0] = (uint8_t)value;
    p[1] = (uint8_t)(value >> 8);
    p[2] = (uint8_t)(value >> 16);
    p[3] = (uint8_t)(value >> 24);
}

static void process_block(uint32_t words[4], const uint8_t block[MD5_BLOCK_SIZE]) {
    uint32_t x[16];
    for (int i = 0; i < 16; i++) {
        x[i] = read_le32(block + 4 * i);
    }

    uint32_t a = words[0], b = words[1], c = words[2], d = words[3];
    for (int step = 0; step < 64; step++) {
        int round = step / 16;
        uint32_t mixed;
        int index;
        switch (round) {
        case 0: mixed = (b & c) | (~b & d); index = step; break;
        case 1: mixed = (b & d) | (c & ~d); index = (5 * step + 1) % 16; break;
        case 2: mixed = b ^ c ^ d; index = (3 * step + 5) % 16; break;
        default: mixed = c ^ (b | ~d); index = (7 * step) % 16; break;
        }
        uint32_t sum = a + mixed + x[index] + step_constants[step];
        uint32_t next_b = b + rotate_left(sum, rotations[round][step % 4]);
        a = d;
        d = c;
        c = b;
        b = next_b;
    }

    words[0] += a;
    words[1] += b;
    words[2] += c;
    words[3] += d;
}

void md5_start(md5_state* state) {
    state->words[0] = 0x67452301u;
    state->words[1] = 0xefcdab89u;
    state->words[2] = 0x98badcfeu;
    state->words[3] = 0x10325476u;
    state->total_bytes = 0;
    state->pending_len = 0;
}

void md5_feed(md5_state* state, const void* data, size_t len) {
    const uint8_t* bytes = (const uint8_t*)data;
    state->total_bytes += len;

    if (state->pending_len > 0) {
        size_t room = MD5_BLOCK_SIZE - state->pending_len;
        size_t take = len < room ? len : room;
        memcpy(state->pending + state->pending_len, bytes, take);
        state->pending_len += take;
        bytes += take;
        len -= take;
        if (state->pending_len < MD5_BLOCK_SIZE) {
            return;
        }
        process_block(state->words, state->pending);
        state->pending_len = 0;
    }

    while (len >= MD5_BLOCK_SIZE) {
        process_block(state->words, bytes);
        bytes += MD5_BLOCK_SIZE;
        len -= MD5_BLOCK_SIZE;
    }

    memcpy(state->pending, bytes, len);
    state->pending_len = len;
}

void md5_finish(md5_state* state, uint8_t digest[MD5_DIGEST_SIZE]) {
    /* Padding: one 0x80 byte, zeros up to 56 mod 64, then the bit length (little-endian, 64 bits). */
    uint64_t bit_length = state->total_bytes * 8u;
    static const uint8_t first_pad = 0x80;
    static const uint8_t zeros[MD5_BLOCK_SIZE] = {0};
    md5_feed(state, &first_pad, 1);
    size_t zero_count = (state->pending_len <= 56) ? 56 - state->pending_len : 64 + 56 - state->pending_len;
    md5_feed(state, zeros, zero_count);

    uint8_t length_bytes[8];
    write_le32(length_bytes, (uint32_t)bit_length);
    write_le32(length_bytes + 4, (uint32_t)(bit_length >> 32));
    md5_feed(state, length_bytes, sizeof length_bytes);

    for (int i = 0; i < 4; i++) {
        write_le32(digest + 4 * i, state->words[i]);
    }
}
