/* MD5 message digest (RFC 1321), streaming form. */
#ifndef BRIVANTA_MD5_H
#define BRIVANTA_MD5_H

#include <stddef.h>
#include <stdint.h>

#define MD5_DIGEST_SIZE 16
#define MD5_BLOCK_SIZE 64

typedef struct md5_state {
    uint32_t words[4];
    uint64_t total_bytes;
    uint8_t pending[MD5_BLOCK_SIZE];
    size_t pending_len;
} md5_state;

void md5_start(md5_state* state);
void md5_feed(md5_state* state, const void* data, size_t len);
void md5_finish(md5_state* state, uint8_t digest[MD5_DIGEST_SIZE]);

#endif
