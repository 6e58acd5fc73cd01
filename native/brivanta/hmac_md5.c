/* HMAC(K, m) = H((K0 ^ opad) || H((K0 ^ ipad) || m)), K0 = K padded (or first hashed) to one block. */
#include "hmac_md5.h"

#include <string.h>

void hmac_md5(const uint8_t* key, size_t key_len, const uint8_t* message, size_t message_len,
              uint8_t mac[MD5_DIGEST_SIZE]) {
    uint8_t block_key[MD5_BLOCK_SIZE] = {0};
    md5_state state;

    if (key_len > MD5_BLOCK_SIZE) {
        md5_start(&state);
        md5_feed(&state, key, key_len);
        md5_finish(&state, block_key);
    } else if (key_len > 0) {
        memcpy(block_key, key, key_len);
    }

    uint8_t pad[MD5_BLOCK_SIZE];
    uint8_t inner[MD5_DIGEST_SIZE];

    for (int i = 0; i < MD5_BLOCK_SIZE; i++) pad[i] = block_key[i] ^ 0x36;
    md5_start(&state);
    md5_feed(&state, pad, sizeof pad);
    md5_feed(&state, message, message_len);
    md5_finish(&state, inner);

    for (int i = 0; i < MD5_BLOCK_SIZE; i++) pad[i] = block_key[i] ^ 0x5c;
    md5_start(&state);
    md5_feed(&state, pad, sizeof pad);
    md5_feed(&state, inner, sizeof inner);
    md5_finish(&state, mac);

    /* The padded key is key material; do not leave it on the stack. */
    volatile uint8_t* wipe = block_key;
    for (int i = 0; i < MD5_BLOCK_SIZE; i++) wipe[i] = 0;
    wipe = pad;
    for (int i = 0; i < MD5_BLOCK_SIZE; i++) wipe[i] = 0;
}
