/* HMAC (RFC 2104) over MD5. */
#ifndef BRIVANTA_HMAC_MD5_H
#define BRIVANTA_HMAC_MD5_H

#include "md5.h"

void hmac_md5(const uint8_t* key, size_t key_len, const uint8_t* message, size_t message_len,
              uint8_t mac[MD5_DIGEST_SIZE]);

#endif
